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
        if (backGroundAudioClips.Length == 0)
        {
            Log.Info("music: no clips yet; the playlist starts when they arrive");
            return;
        }
        _music = StartSequence(Playlist());
    }

    /// <summary>
    /// Hands over the playlist's clips when they are ready (they are synthesised off the main
    /// thread at start-up); starts the playlist if it is not running yet.
    /// </summary>
    public void SetMusic(AudioClip[] clips)
    {
        backGroundAudioClips = clips;
        if (_music is not { IsRunning: true }) PlayNextClip();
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
