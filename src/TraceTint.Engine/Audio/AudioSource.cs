namespace TraceTint.Engine;

/// <summary>
/// Plays clips on its object. <see cref="Play"/> (re)starts <see cref="clip"/> from its start;
/// <see cref="Pause"/> holds it and <see cref="UnPause"/> resumes; <see cref="Stop"/> ends it and
/// any one-shots; <see cref="PlayOneShot"/> plays a clip over whatever is playing.
/// <see cref="isPlaying"/> is true while the main clip plays (not while paused) and turns false
/// when a non-looping clip has reached its end. The gain is <see cref="volume"/> times the linear
/// gain of <see cref="outputAudioMixerGroup"/> and the groups above it (no group: volume alone).
/// Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private int _voice;
    private bool _paused;

    public AudioClip? clip { get; set; }
    public float volume { get => _volume; set => _volume = Mathf.Clamp01(value); }
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }

    /// <summary>Play <see cref="clip"/> when first enabled (off by default: scenes start sounds on purpose).</summary>
    public bool playOnAwake { get; set; }

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    private AudioSystem Audio => AudioSystem.Of(Runtime);

    internal float EffectiveGain => mute ? 0f : _volume * (outputAudioMixerGroup?.EffectiveGain ?? 1f);

    public bool isPlaying => _voice != 0 && !_paused && Audio.Backend.IsPlaying(_voice);

    /// <summary>Seconds into the main clip.</summary>
    public float time => _voice != 0 ? Audio.Backend.GetTime(_voice) : 0f;

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();

    public void Play()
    {
        StopMain();
        if (clip is null)
        {
            Log.Warning($"{nameof(AudioSource)} on '{Name}': {nameof(Play)} without a clip");
            return;
        }
        if (!IsActiveAndEnabled) return;
        _paused = false;
        _voice = Audio.Play(this, clip, 1f, oneShot: false, loop);
    }

    public void Pause()
    {
        if (_voice == 0 || _paused) return;
        _paused = true;
        Audio.Backend.SetPaused(_voice, true);
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        _paused = false;
        Audio.Backend.SetPaused(_voice, false);
    }

    public void Stop()
    {
        if (SceneObject?.Runtime is null && Runtime.Current is null) return;
        Audio.Stop(this, oneShotsToo: true, _voice);
        _voice = 0;
        _paused = false;
    }

    /// <summary>Plays <paramref name="oneShot"/> once at <paramref name="volumeScale"/> × this source's gain, over what is playing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) { Log.Warning($"{nameof(AudioSource)} on '{Name}': {nameof(PlayOneShot)} without a clip"); return; }
        if (!IsActiveAndEnabled) return;
        Audio.Play(this, oneShot, Mathf.Clamp01(volumeScale), oneShot: true, loop: false);
    }

    private void StopMain()
    {
        if (_voice == 0) return;
        Audio.Stop(this, oneShotsToo: false, _voice);
        _voice = 0;
    }

    internal void OnVoiceEnded(int voice)
    {
        if (voice == _voice) { _voice = 0; _paused = false; }
    }
}
