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
/// A clip of <see cref="StreamSeconds"/> or more (the music) plays as a stream instead, fed from
/// the clip's samples by <see cref="Update"/>: a raylib sound holds its own copy in the device's
/// format (32-bit stereo at the device's rate, 8 to 16 times the clip's 16-bit mono samples).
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

    /// <summary>Clips this long or longer stream from their samples rather than becoming a sound.</summary>
    public const float StreamSeconds = 5f;

    /// <summary>Seconds in each of a stream's two buffers: the frame loop refills one well before the other runs out, even while it sleeps unfocused.</summary>
    private const float StreamBufferSeconds = 0.5f;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public AudioStream Stream;
        public bool Streams;
        public int Fed; // frames of the clip handed to the stream
        public short[]? Chunk;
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
        if (clip.length >= StreamSeconds) return PlayStream(clip, gain, pitch, loop, startTime);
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

    private int PlayStream(AudioClip clip, float gain, float pitch, bool loop, float startTime)
    {
        var frames = Math.Max(1, (int)(clip.frequency * StreamBufferSeconds));
        Raylib.SetAudioStreamBufferSizeDefault(frames);
        var stream = Raylib.LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Error($"audio: clip '{clip.name}' could not be streamed to the device");
            return 0;
        }
        var start = Math.Clamp(startTime, 0f, clip.length);
        var voice = new Voice { Clip = clip, Stream = stream, Streams = true, Time = start, Pitch = pitch, Loop = loop, Fed = (int)(start * clip.frequency) };
        Feed(voice);
        Raylib.SetAudioStreamVolume(stream, Math.Max(0f, gain));
        Raylib.SetAudioStreamPitch(stream, Math.Max(0.01f, Math.Abs(pitch)));
        Raylib.PlayAudioStream(stream);
        if (_allPaused) Raylib.PauseAudioStream(stream);
        var id = ++_next;
        _voices[id] = voice;
        return id;
    }

    /// <summary>Fills every buffer the stream has played with the clip's next frames.</summary>
    private static unsafe void Feed(Voice v)
    {
        v.Chunk ??= new short[Math.Max(1, (int)(v.Clip.frequency * StreamBufferSeconds)) * v.Clip.channels];
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            NextChunk(v.Clip.Pcm, v.Clip.channels, ref v.Fed, v.Loop, v.Chunk);
            fixed (short* p = v.Chunk) Raylib.UpdateAudioStream(v.Stream, p, v.Chunk.Length / v.Clip.channels);
        }
    }

    /// <summary>
    /// Copies the frames of <paramref name="pcm"/> from frame <paramref name="fed"/> on into
    /// <paramref name="into"/>, from the start again when <paramref name="loop"/>, silence past the
    /// end otherwise; returns the clip's frames written.
    /// </summary>
    internal static int NextChunk(ReadOnlySpan<short> pcm, int channels, ref int fed, bool loop, Span<short> into)
    {
        var frames = into.Length / channels;
        var total = pcm.Length / channels;
        var filled = 0;
        while (filled < frames)
        {
            if (fed >= total)
            {
                if (!loop || total == 0) break;
                fed = 0;
            }
            var n = Math.Min(frames - filled, total - fed);
            pcm.Slice(fed * channels, n * channels).CopyTo(into[(filled * channels)..]);
            filled += n;
            fed += n;
        }
        into[(filled * channels)..].Clear();
        return filled;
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
        Pause(v, paused);
    }

    private static void Pause(Voice v, bool paused)
    {
        if (v.Streams)
        {
            if (paused) Raylib.PauseAudioStream(v.Stream);
            else Raylib.ResumeAudioStream(v.Stream);
        }
        else if (paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public void SetVoice(int voice, float gain, float pitch, bool loop)
    {
        if (_silent is not null) { _silent.SetVoice(voice, gain, pitch, loop); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Streams)
        {
            Raylib.SetAudioStreamVolume(v.Stream, Math.Max(0f, gain));
            Raylib.SetAudioStreamPitch(v.Stream, Math.Max(0.01f, Math.Abs(pitch)));
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, Math.Max(0f, gain));
            Raylib.SetSoundPitch(v.Sound, Math.Max(0.01f, Math.Abs(pitch)));
        }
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
            if (!v.Paused) Pause(v, paused);
    }

    public void ReleaseClip(AudioClip clip)
    {
        if (_silent is not null) { _silent.ReleaseClip(clip); return; }
        // Aliases share the clip's samples, and streams read them: their voices end with it.
        _finished.Clear();
        foreach (var (id, v) in _voices)
            if (ReferenceEquals(v.Clip, clip)) _finished.Add(id);
        foreach (var id in _finished) Stop(id);
        if (clip.NativeHandle is not ClipSlot slot) return;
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
            if (v.Streams)
            {
                if (v.Loop && length > 0) v.Time %= length;
                if (v.Loop || v.Time < length) Feed(v);
                else _finished.Add(id);
                continue;
            }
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
        if (v.Streams)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
            return;
        }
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

    /// <summary>
    /// The device objects alive now. A sound's bytes are its clip's frames in the device's format
    /// (32-bit float stereo at 48 kHz), the copy raylib keeps; silent, everything is zero.
    /// </summary>
    public NativeCensus.Audio Census
    {
        get
        {
            if (_silent is not null) return default;
            long bytes = 0;
            foreach (var c in _clips) bytes += DeviceBytes(c.samples, c.frequency);
            var streams = 0;
            foreach (var v in _voices.Values)
            {
                if (v.Streams) streams++;
                else if (v.OwnsSound) bytes += DeviceBytes(v.Clip.samples, v.Clip.frequency);
            }
            return new NativeCensus.Audio(_clips.Count, bytes, _voices.Count - streams, streams);
        }
    }

    private static long DeviceBytes(int frames, int frequency) => frequency <= 0 ? 0 : (long)frames * 48000 / frequency * 2 * sizeof(float);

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
