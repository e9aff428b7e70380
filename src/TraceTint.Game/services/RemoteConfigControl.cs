namespace TraceTint.Game;

/// <summary>
/// Tunables of the remote configuration with their built-in defaults. Until a fetch exists the
/// defaults are what every reader sees. Process-wide; main thread only.
/// </summary>
public sealed partial class RemoteConfigControl
{
    /// <summary>First level at which next, replay and back ask for an interstitial.</summary>
    public static int minLevelShowForceAds = 2;

    /// <summary>Levels after whose win the rating popup is offered (empty by default).</summary>
    public static List<int> rateLevels = new();

    /// <summary>Back to the built-in defaults; for tests.</summary>
    internal static void ResetForTests()
    {
        minLevelShowForceAds = 2;
        rateLevels = new List<int>();
    }
}
