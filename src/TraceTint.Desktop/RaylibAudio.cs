using Raylib_cs;
using TraceTint.Engine;

namespace TraceTint.Desktop;

/// <summary>
/// The engine's sound device on raylib. Opens the default audio device when made; when there is
/// none (a machine without a sound card, a container, a test run) it says so once and every
/// call goes to a <see cref="NullAudioBackend"/>, so voices still start, report their position
/// and end when their clip would, and nothing fails.
///
/// With a device, a clip becomes one raylib sound at first play (made from the clip's 16-bit
/// samples) and each voice is an alias of it, so one clip can sound several
/// times at once. Voice time is kept here on the frame's real time, as the null device does,
/// since raylib sounds have no position to read; loops restart when raylib reports the sound done.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly NullAudioBackend? _silent;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private readonly List<AudioClip> _clips = new();
    private int _next;
    private bool _allPaused;
    private bool _open;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public bool OwnsSound; // a cropped copy for a late start, rather than an alias
        public float Time, Pitch;
        public bool Loop, Paused;
    }

    private sealed class ClipSlot
    {
        public Sound Sound;
    }

    /// <param name="openDevice">False keeps it silent without trying the device (for tools).</param>
    public RaylibAudio(bool openDevice = true)
    {
        if (openDevice)
        {
            AlsaMessages.Silence();
            // A missing device is reported below in the game's own words; raylib's line would repeat it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _open = Raylib.IsAudioDeviceReady();
        }
        if (!_open)
        {
            _silent = new NullAudioBackend();
            Log.Warning("audio: no sound device is available; the game runs silent");
        }
        else Log.Info("audio: sound device ready");
    }

    public bool IsAvailable => _silent is null;

    public int Play(AudioClip clip, float gain, float pitch, bool loop, float startTime)
    {
        if (_silent is not null) return _silent.Play(clip, gain, pitch, loop, startTime);
        if (clip.samples == 0) return 0; // a deferred clip that is not loaded plays nothing
        var main = SoundOf(clip);
        if (main is null) return 0;

        var start = Math.Clamp(startTime, 0f, clip.length);
        var voice = new Voice { Clip = clip, Time = start, Pitch = pitch, Loop = loop };
        if (start > 0f && start < clip.length)
        {
            // Sounds cannot seek: a late start plays a copy that begins there.
            var from = (int)(start * clip.frequency) * clip.channels;
            var sound = MakeSound(clip.Pcm[from..], clip.channels, clip.frequency, clip.name);
            if (sound is null) return 0;
            voice.Sound = sound.Value;
            voice.OwnsSound = true;
        }
        else voice.Sound = Raylib.LoadSoundAlias(main.Value);
        if (!Raylib.IsSoundValid(voice.Sound)) return 0;

        Raylib.SetSoundVolume(voice.Sound, Math.Max(0f, gain));
        Raylib.SetSoundPitch(voice.Sound, Math.Max(0.01f, Math.Abs(pitch)));
        Raylib.PlaySound(voice.Sound);
        if (_allPaused) Raylib.PauseSound(voice.Sound);
        var id = ++_next;
        _voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (_silent is not null) { _silent.Stop(voice); return; }
        if (_voices.Remove(voice, out var v)) Free(v);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (_silent is not null) { _silent.SetPaused(voice, paused); return; }
        if (!_voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (_allPaused) return;
        if (paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public void SetVoice(int voice, float gain, float pitch, bool loop)
    {
        if (_silent is not null) { _silent.SetVoice(voice, gain, pitch, loop); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.SetSoundVolume(v.Sound, Math.Max(0f, gain));
        Raylib.SetSoundPitch(v.Sound, Math.Max(0.01f, Math.Abs(pitch)));
        v.Pitch = pitch;
        v.Loop = loop;
    }

    public bool IsPlaying(int voice) => _silent?.IsPlaying(voice) ?? _voices.ContainsKey(voice);

    public float GetTime(int voice) => _silent?.GetTime(voice) ?? (_voices.TryGetValue(voice, out var v) ? v.Time : 0f);

    public void SetAllPaused(bool paused)
    {
        if (_silent is not null) { _silent.SetAllPaused(paused); return; }
        if (_allPaused == paused) return;
        _allPaused = paused;
        foreach (var v in _voices.Values)
        {
            if (v.Paused) continue;
            if (paused) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
    }

    public void ReleaseClip(AudioClip clip)
    {
        if (_silent is not null) { _silent.ReleaseClip(clip); return; }
        if (clip.NativeHandle is not ClipSlot slot) return;
        // Aliases share the clip's samples: their voices end with it.
        _finished.Clear();
        foreach (var (id, v) in _voices)
            if (ReferenceEquals(v.Clip, clip)) _finished.Add(id);
        foreach (var id in _finished) Stop(id);
        Raylib.UnloadSound(slot.Sound);
        clip.NativeHandle = null;
        _clips.Remove(clip);
    }

    public void Update(float realSeconds)
    {
        if (_silent is not null) { _silent.Update(realSeconds); return; }
        if (_allPaused) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            if (realSeconds > 0) v.Time += realSeconds * MathF.Abs(v.Pitch);
            var length = v.Clip.length;
            var done = !Raylib.IsSoundPlaying(v.Sound) || v.Time >= length;
            if (!done) continue;
            if (v.Loop && length > 0)
            {
                v.Time %= length;
                if (!Raylib.IsSoundPlaying(v.Sound))
                {
                    v.Time = 0;
                    Raylib.PlaySound(v.Sound);
                }
            }
            else _finished.Add(id);
        }
        foreach (var id in _finished)
            if (_voices.Remove(id, out var v)) Free(v);
    }

    private static void Free(Voice v)
    {
        Raylib.StopSound(v.Sound);
        if (v.OwnsSound) Raylib.UnloadSound(v.Sound);
        else Raylib.UnloadSoundAlias(v.Sound);
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (clip.NativeHandle is ClipSlot slot) return slot.Sound;
        var sound = MakeSound(clip.Pcm, clip.channels, clip.frequency, clip.name);
        if (sound is null) return null;
        clip.NativeHandle = new ClipSlot { Sound = sound.Value };
        _clips.Add(clip);
        return sound;
    }

    // The device copy is made straight from the clip's 16-bit samples: no WAV file in between.
    private static unsafe Sound? MakeSound(ReadOnlySpan<short> samples, int channels, int frequency, string name)
    {
        Sound sound;
        fixed (short* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / channels), // frames, despite the name
                SampleRate = (uint)frequency,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"audio: clip '{name}' could not be loaded into the device");
            return null;
        }
        return sound;
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var v in _voices.Values) Free(v);
        _voices.Clear();
        foreach (var c in _clips)
            if (c.NativeHandle is ClipSlot slot) { Raylib.UnloadSound(slot.Sound); c.NativeHandle = null; }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
