namespace TraceTint.Game.Services;

/// <summary>One session's music, sound and vibration switches (see <see cref="OptionSettings"/>); on until read.</summary>
public sealed class OptionState
{
    public bool soundEnabled = true;
    public bool musicEnabled = true;
    public bool vibrateEnabled = true;

    /// <summary>The switches were read from the stored preferences.</summary>
    public bool initialized;
}
