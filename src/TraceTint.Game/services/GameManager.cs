namespace TraceTint.Game;

/// <summary>
/// The start-up manager. For now it carries only the process-wide skip-cooldown flag that the
/// game controller sets after a successful skip and the HUD reads; the start-up checks join it later.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>False when the process starts; set after the first successful skip and never cleared.</summary>
    public static bool isCooldownSkiplevel;
}
