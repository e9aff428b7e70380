namespace TraceTint.Engine;

/// <summary>
/// What a sound device implements; provided with <c>runtime.Provide&lt;IAudioBackend&gt;(…)</c>
/// (the headless host provides <see cref="NullAudioBackend"/>). The engine plays clips as voices
/// identified by positive numbers and sends each voice's final linear gain (source volume ×
/// mixer groups) whenever it changes; the backend only mixes. Without a device every call must
/// still succeed (and voices still end on time, so the game's waits on sounds finish).
/// All calls come from the engine's main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no device (sound is silent, nothing fails).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="startTime"/> seconds; returns its voice (0 when it cannot play).</summary>
    int Play(AudioClip clip, float gain, float pitch, bool loop, float startTime);

    /// <summary>Ends a voice; unknown or ended voices are ignored.</summary>
    void Stop(int voice);

    /// <summary>Holds or resumes one voice, keeping its position.</summary>
    void SetPaused(int voice, bool paused);

    void SetVoice(int voice, float gain, float pitch, bool loop);

    /// <summary>True from <see cref="Play"/> until the voice is stopped or a non-looping voice reaches its clip's end (paused voices count as playing).</summary>
    bool IsPlaying(int voice);

    /// <summary>Position in seconds within the clip.</summary>
    float GetTime(int voice);

    /// <summary>Holds or resumes everything (the app went to the background and back).</summary>
    void SetAllPaused(bool paused);

    /// <summary>Frees the device copy of a clip.</summary>
    void ReleaseClip(AudioClip clip);

    /// <summary>Once per frame after the engine frame: advance streams and retire voices that ended.</summary>
    void Update(float realSeconds);
}

/// <summary>
/// The headless sound device: plays nothing, but keeps each voice's position on the time
/// <see cref="Update"/> is given, so non-looping voices end when their clip would, and records
/// what was played for tests.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public AudioClip? Clip;
        public float Time, Gain, Pitch;
        public bool Loop, Paused;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    // Ended voices are kept for the next sounds: a sound played in steady play allocates nothing.
    private readonly Stack<Voice> _spare = new();
    private readonly List<int> _finished = new();
    private int _next;
    private bool _allPaused;

    public bool IsAvailable => false;

    /// <summary>
    /// Names of the clips played, in order; only the latest ones (between half of
    /// <see cref="PlayedLimit"/> and all of it) are kept, so a long headless run does not grow it;
    /// room for all of them is made at once, so that a sound played never allocates.
    /// </summary>
    public List<string> Played { get; } = new(PlayedLimit);

    public const int PlayedLimit = 4096;

    public int ActiveVoices => _voices.Count;

    public float GainOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Gain : 0f;

    public int Play(AudioClip clip, float gain, float pitch, bool loop, float startTime)
    {
        var id = ++_next;
        var v = _spare.TryPop(out var spare) ? spare : new Voice();
        (v.Clip, v.Time, v.Gain, v.Pitch, v.Loop, v.Paused) = (clip, System.Math.Max(0, startTime), gain, pitch, loop, false);
        _voices[id] = v;
        if (Played.Count >= PlayedLimit) Played.RemoveRange(0, PlayedLimit / 2);
        Played.Add(clip.name);
        return id;
    }

    public void Stop(int voice) => Forget(voice);

    private void Forget(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        v.Clip = null;
        _spare.Push(v);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = paused;
    }

    public void SetVoice(int voice, float gain, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Gain = gain;
        v.Pitch = pitch;
        v.Loop = loop;
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public float GetTime(int voice) => _voices.TryGetValue(voice, out var v) ? v.Time : 0f;

    public void SetAllPaused(bool paused) => _allPaused = paused;

    public void ReleaseClip(AudioClip clip) => clip.NativeHandle = null;

    public void Update(float realSeconds)
    {
        if (_allPaused || realSeconds <= 0) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            v.Time += realSeconds * MathF.Abs(v.Pitch);
            var length = v.Clip!.length;
            if (v.Time < length) continue;
            if (v.Loop && length > 0) v.Time %= length;
            else _finished.Add(id);
        }
        foreach (var id in _finished) Forget(id);
    }
}
