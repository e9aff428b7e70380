namespace TraceTint.Engine;

/// <summary>
/// A sound as 16-bit PCM: interleaved samples, <see cref="channels"/> per frame, at
/// <see cref="frequency"/> frames per second (half the memory of float samples, and what the
/// device is fed anyway). A backend keeps its device copy in <see cref="NativeHandle"/> (made at
/// first play).
///
/// A deferred clip (<see cref="CreateDeferred"/>) has no samples until <see cref="LoadInBackground"/>
/// has rendered them on a worker thread, and drops them again on <see cref="Unload"/>, so long
/// clips that play one at a time (music) hold only the one that plays.
/// </summary>
public sealed class AudioClip
{
    private volatile short[]? _pcm;
    private readonly Func<float[]>? _render;
    private volatile bool _loading;
    private Loader? _loader;

    private AudioClip(string name, short[]? pcm, Func<float[]>? render, int channels, int frequency)
    {
        this.name = name;
        _pcm = pcm;
        _render = render;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A clip of <paramref name="data"/> (−1…1, clamped to 16 bits); its length must be a whole number of frames.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> data, int channels, int frequency)
    {
        Check(name, channels, frequency);
        if (data.Length % channels != 0) throw new ArgumentException($"clip '{name}': {data.Length} samples is not a whole number of {channels}-channel frames", nameof(data));
        return new AudioClip(name, ToPcm(data), null, channels, frequency);
    }

    /// <summary>A clip whose samples <paramref name="render"/> makes when it is loaded (on a worker thread, so it must not touch the engine).</summary>
    public static AudioClip CreateDeferred(string name, int channels, int frequency, Func<float[]> render)
    {
        Check(name, channels, frequency);
        return new AudioClip(name, null, render, channels, frequency);
    }

    private static void Check(string name, int channels, int frequency)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels");
        if (frequency is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': {frequency} Hz");
    }

    private static short[] ToPcm(ReadOnlySpan<float> data)
    {
        var pcm = new short[data.Length];
        for (var i = 0; i < data.Length; i++)
        {
            var v = data[i];
            pcm[i] = float.IsNaN(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
        }
        return pcm;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>True when the samples are here (always for a clip made from samples).</summary>
    public bool isLoaded => _pcm is not null;

    /// <summary>True for a clip made with <see cref="CreateDeferred"/>.</summary>
    public bool isDeferred => _render is not null;

    /// <summary>True when loading failed; the reason was logged.</summary>
    public bool loadFailed { get; private set; }

    /// <summary>Frames (samples per channel); 0 while a deferred clip is not loaded.</summary>
    public int samples => (_pcm?.Length ?? 0) / channels;

    /// <summary>Seconds; 0 while a deferred clip is not loaded.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The interleaved 16-bit samples (empty while not loaded).</summary>
    public ReadOnlySpan<short> Pcm => _pcm;

    /// <summary>Sample <paramref name="index"/> of <see cref="Pcm"/> as −1…1.</summary>
    public float Sample(int index) => Pcm[index] / 32767f;

    /// <summary>Starts rendering a deferred clip's samples on a worker thread (once; nothing for a loaded clip).</summary>
    public void LoadInBackground()
    {
        if (_render is null || _pcm is not null || _loading) return;
        loadFailed = false;
        _loading = true;
        // One work item per clip, queued again for each load: a change of track allocates nothing on the main thread.
        ThreadPool.UnsafeQueueUserWorkItem(_loader ??= new Loader(this), preferLocal: false);
    }

    private void Render()
    {
        try
        {
            var data = _render!();
            if (data.Length % channels != 0) throw new InvalidDataException($"{data.Length} samples is not a whole number of {channels}-channel frames");
            _pcm = ToPcm(data);
        }
        catch (Exception e)
        {
            loadFailed = true;
            Log.Error($"audio: clip '{name}' could not be rendered: {e.Message}");
        }
        finally { _loading = false; }
    }

    private sealed class Loader(AudioClip clip) : IThreadPoolWorkItem
    {
        public void Execute() => clip.Render();
    }

    /// <summary>Drops a deferred clip's samples (it can be loaded again); a clip made from samples keeps them. Release the device copy first (<see cref="AudioSystem.Release"/>).</summary>
    public void Unload()
    {
        if (_render is null || _loading) return;
        _pcm = null;
    }

    public object? NativeHandle { get; set; }

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s)";
}
