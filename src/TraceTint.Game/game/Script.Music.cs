using System.Collections;
using TraceTint.Engine;

namespace TraceTint.Game.Levels;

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
    /// Hands over the playlist's clips; starts the playlist if it is not running yet.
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

    /// <summary>
    /// Round and round the clips: each plays, then the next follows 2 s after it ends. A clip that
    /// renders on demand (the synthesised music) is loaded on a worker before it plays and
    /// released as soon as it ends, so only the playing tune is in memory; the next renders
    /// during the pause.
    /// </summary>
    private IEnumerator Playlist()
    {
        var audio = AudioSystem.Of(Runtime);
        // Made once for the whole playlist: a track change allocates nothing.
        var clip = backGroundAudioClips[0];
        var loaded = Wait.Until(() => clip.isLoaded || clip.loadFailed);
        var playing = new SecondsWait(0f);
        var pause = new SecondsWait(2f);
        while (true)
        {
            if (currentClipIndex >= backGroundAudioClips.Length || currentClipIndex < 0) currentClipIndex = 0;
            clip = backGroundAudioClips[currentClipIndex];
            foreach (var other in backGroundAudioClips)
                if (!ReferenceEquals(other, clip) && other.isDeferred && other.isLoaded) audio.Release(other);
            if (!clip.isLoaded)
            {
                clip.LoadInBackground();
                yield return loaded;
            }
            if (clip.isLoaded)
            {
                musicSFX!.clip = clip;
                musicSFX.Play();
                playing.Seconds = clip.length;
                yield return playing;
                if (clip.isDeferred) audio.Release(clip);
            }
            currentClipIndex++;
            var next = backGroundAudioClips[currentClipIndex % backGroundAudioClips.Length];
            next.LoadInBackground();
            yield return pause;
        }
    }
}
