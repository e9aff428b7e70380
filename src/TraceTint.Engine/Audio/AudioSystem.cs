namespace TraceTint.Engine;

/// <summary>
/// The sound state of one engine: its backend (provided by the host, else a
/// <see cref="NullAudioBackend"/>), its default mixer, and the voices its sources play. Once per
/// frame after the engine frame (<see cref="FramePresenter"/>) it advances the backend, retires
/// ended voices and re-sends gains that changed (source volume, mute, mixer parameters).
/// Everything pauses while the engine is paused.
/// </summary>
public sealed class AudioSystem
{
    private readonly Runtime _runtime;
    private readonly List<VoiceEntry> _voices = new();
    private NullAudioBackend? _fallback;
    private bool _paused;

    private struct VoiceEntry
    {
        public AudioSource Source;
        public int Voice;
        public float Scale;
        public float SentGain, SentPitch;
        public bool OneShot, SentLoop;
    }

    private AudioSystem(Runtime runtime) => _runtime = runtime;

    public static AudioSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrProvide(static r => new AudioSystem(r));
    }

    public IAudioBackend Backend => _runtime.Get<IAudioBackend>() ?? (_fallback ??= new NullAudioBackend());

    /// <summary>The engine's mixer: Master with Music and Effect (see <see cref="AudioMixer.CreateDefault"/>).</summary>
    public AudioMixer Mixer { get; } = AudioMixer.CreateDefault();

    public int VoiceCount => _voices.Count;

    /// <summary>
    /// True while a voice loops: a device restarts loops from the frame loop, so it needs frames
    /// at the normal rate. Voices that play through end on their own time and need none.
    /// </summary>
    public bool NeedsFrame
    {
        get
        {
            if (_paused) return false;
            foreach (var v in _voices)
                if (v.SentLoop) return true;
            return false;
        }
    }

    internal int Play(AudioSource source, AudioClip clip, float scale, bool oneShot, bool loop)
    {
        var gain = source.EffectiveGain * scale;
        var voice = Backend.Play(clip, gain, source.pitch, loop, 0f);
        if (voice <= 0)
        {
            Log.Warning($"audio: '{clip.name}' could not be played on '{source.Name}'");
            return 0;
        }
        _voices.Add(new VoiceEntry { Source = source, Voice = voice, Scale = scale, OneShot = oneShot, SentGain = gain, SentPitch = source.pitch, SentLoop = loop });
        return voice;
    }

    internal void Stop(AudioSource source, bool oneShotsToo, int mainVoice)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source != source) continue;
            if (v.Voice == mainVoice || (oneShotsToo && v.OneShot))
            {
                Backend.Stop(v.Voice);
                _voices.RemoveAt(i);
            }
        }
    }

    public void Update(float realSeconds)
    {
        var backend = Backend;
        // Silent in the background and while another window has the focus.
        var silent = _runtime.IsPaused || !_runtime.IsFocused;
        if (silent != _paused)
        {
            _paused = silent;
            backend.SetAllPaused(_paused);
        }
        backend.Update(_paused ? 0f : realSeconds);
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!backend.IsPlaying(v.Voice) || v.Source.IsDestroyed)
            {
                if (v.Source.IsDestroyed) backend.Stop(v.Voice);
                v.Source.OnVoiceEnded(v.Voice);
                _voices.RemoveAt(i);
                continue;
            }
            var gain = v.Source.EffectiveGain * v.Scale;
            var loop = !v.OneShot && v.Source.loop;
            var pitch = v.Source.pitch;
            if (gain != v.SentGain || loop != v.SentLoop || pitch != v.SentPitch)
            {
                backend.SetVoice(v.Voice, gain, pitch, loop);
                v.SentGain = gain;
                v.SentLoop = loop;
                v.SentPitch = pitch;
                _voices[i] = v;
            }
        }
    }

    /// <summary>Stops every voice of <paramref name="clip"/>, frees its device copy and drops a deferred clip's samples.</summary>
    public void Release(AudioClip clip)
    {
        var backend = Backend;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!ReferenceEquals(v.Source.clip, clip) || v.OneShot) continue;
            backend.Stop(v.Voice);
            v.Source.OnVoiceEnded(v.Voice);
            _voices.RemoveAt(i);
        }
        backend.ReleaseClip(clip);
        clip.Unload();
    }
}
