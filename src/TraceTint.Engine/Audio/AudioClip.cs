namespace TraceTint.Engine;

/// <summary>
/// A sound as PCM: interleaved float samples in −1…1, <see cref="channels"/> per frame, at
/// <see cref="frequency"/> frames per second. A backend keeps its device copy in
/// <see cref="NativeHandle"/> (made at first play).
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A clip of <paramref name="data"/> (copied); its length must be a whole number of frames.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> data, int channels, int frequency)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels");
        if (frequency is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': {frequency} Hz");
        if (data.Length % channels != 0) throw new ArgumentException($"clip '{name}': {data.Length} samples is not a whole number of {channels}-channel frames", nameof(data));
        return new AudioClip(name, data.ToArray(), channels, frequency);
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Frames (samples per channel).</summary>
    public int samples => _data.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    public object? NativeHandle { get; set; }

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s)";
}
