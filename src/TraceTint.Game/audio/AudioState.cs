namespace TraceTint.Game.Audio;

/// <summary>What one session's sound keeps across scene loads: the audio master and its group volumes.</summary>
public sealed class AudioState
{
    internal AudioMaster? master;
}
