using System.Collections;
using TraceTint.Engine;

namespace TraceTint.Game;

// The background-music playlist, run for the whole scene.
public sealed partial class Script
{
    /// <summary>Plays the next clip of the playlist; the one after follows 2 s after it ends, round and round.</summary>
    public void PlayNextClip()
    {
        StopSequence(_music);
        _music = null;
        if (musicSFX is null) return;
        // Without clips there is nothing to say yet: the clips arrive by SetMusic, which reports them.
        if (backGroundAudioClips.Length == 0) return;
        _music = StartSequence(Playlist());
    }

    /// <summary>
    /// Hands over the playlist's clips when they are ready (they are synthesised off the main
    /// thread at start-up); starts the playlist if it is not running yet.
    /// </summary>
    public void SetMusic(AudioClip[] clips)
    {
        backGroundAudioClips = clips;
        if (clips.Length == 0)
        {
            PlayNextClip(); // stops a running playlist, which would index an empty list
            Log.Warning("music: the playlist has no clips; the game plays without music");
            return;
        }
        if (_music is { IsRunning: true }) return;
        PlayNextClip();
        if (_music is { IsRunning: true }) Log.Info($"music: playlist of {clips.Length} clips started");
    }

    private IEnumerator Playlist()
    {
        while (true)
        {
            if (currentClipIndex >= backGroundAudioClips.Length || currentClipIndex < 0) currentClipIndex = 0;
            var clip = backGroundAudioClips[currentClipIndex];
            musicSFX!.clip = clip;
            musicSFX.Play();
            yield return Wait.Seconds(clip.length + 2f);
            currentClipIndex++;
        }
    }
}
