using TraceTint.Engine;

namespace TraceTint.Game.Audio;

/// <summary>
/// The pencil's two loops, made in code: a graphite scratch for tracing (steady, grainy hiss)
/// and a scribble for painting (quick back-and-forth strokes). Both are band-passed noise with
/// soft envelopes, the same samples for the same seed, and loop without a click: the signal is
/// made a little longer than the loop and its overhang is cross-faded into the start, so the
/// last sample runs on into the first. Written here rather than taken from a library because
/// it is a few filters and no library of sound effects fits.
/// </summary>
public static class PencilSounds
{
    public const int SampleRate = 44100;
    public const int DefaultSeed = 0x5C4A7C;

    /// <summary>Seconds of each loop.</summary>
    public const float ScratchLength = 1.2f, ScribbleLength = 1.6f;

    /// <summary>Largest sample value of either clip.</summary>
    public const float Peak = 0.5f;

    private const int CrossFade = 2048;
    private const int WarmUp = 4096;

    private static readonly Lazy<AudioClip> ScratchClip = new(() => CreateScratch(DefaultSeed));
    private static readonly Lazy<AudioClip> ScribbleClip = new(() => CreateScribble(DefaultSeed));

    /// <summary>The shared tracing loop.</summary>
    public static AudioClip Scratch => ScratchClip.Value;

    /// <summary>The shared painting loop.</summary>
    public static AudioClip Scribble => ScribbleClip.Value;

    public static AudioClip CreateScratch(int seed) => AudioClip.Create("pencil-scratch", SynthesizeScratch(seed), 1, SampleRate);

    public static AudioClip CreateScribble(int seed) => AudioClip.Create("pencil-scribble", SynthesizeScribble(seed), 1, SampleRate);

    /// <summary>
    /// Mono samples of the scratch loop: noise through a bright band (about 3.4 kHz) over a
    /// softer low band, its loudness wandering gently with the pressure of the hand.
    /// </summary>
    public static float[] SynthesizeScratch(int seed)
    {
        var n = (int)(ScratchLength * SampleRate);
        var total = n + CrossFade;
        var rng = new Noise(seed);
        var bright = BandPass(rng, total, 3400f, 0.9f);
        var body = BandPass(rng, total, 1200f, 0.7f);
        var pressure = SmoothNoise(rng, total, 9f);
        var x = new float[total];
        for (var i = 0; i < total; i++)
        {
            // A slow swell of 6 cycles per loop keeps it alive without a pulse one can count.
            var swell = 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 6f * (i % n) / n);
            x[i] = (bright[i] + 0.45f * body[i]) * swell * (0.75f + 0.25f * pressure[i]);
        }
        return Finish(x, n);
    }

    /// <summary>
    /// Mono samples of the scribble loop: eight strokes per loop (5 a second), each a soft
    /// swell of band-passed noise, the forward strokes brighter than the backward ones.
    /// </summary>
    public static float[] SynthesizeScribble(int seed)
    {
        const int strokes = 8;
        var n = (int)(ScribbleLength * SampleRate);
        var total = n + CrossFade;
        var rng = new Noise(seed);
        var up = BandPass(rng, total, 3800f, 1.1f);
        var down = BandPass(rng, total, 2500f, 1.0f);
        var strokeLength = n / strokes;
        var gains = new float[strokes];
        for (var s = 0; s < strokes; s++) gains[s] = 0.75f + 0.25f * rng.NextUnit();
        var x = new float[total];
        for (var i = 0; i < total; i++)
        {
            var j = i % n;
            var s = Math.Min(j / strokeLength, strokes - 1);
            var phase = (j - s * strokeLength) / (float)strokeLength;
            // A raised cosine per stroke, never quite silent between strokes; the stroke's own
            // loudness rides on the swell only, so nothing jumps at a stroke boundary.
            var env = 0.12f + 0.88f * gains[s] * 0.5f * (1f - MathF.Cos(2f * MathF.PI * phase));
            // Forward strokes lean to the bright band, backward ones to the dark; the blend turns smoothly.
            var w = 0.5f + 0.5f * MathF.Sin(MathF.PI * j / strokeLength);
            x[i] = (w * up[i] + (1f - w) * down[i]) * env;
        }
        return Finish(x, n);
    }

    /// <summary>Folds the overhang past <paramref name="n"/> into the start (equal-power) and scales to <see cref="Peak"/>.</summary>
    private static float[] Finish(float[] x, int n)
    {
        var y = new float[n];
        Array.Copy(x, y, n);
        for (var i = 0; i < CrossFade; i++)
        {
            var t = (i + 0.5f) / CrossFade * (MathF.PI / 2f);
            // Sample 0 continues from sample n − 1 because it is mostly sample n of the long signal.
            y[i] = MathF.Sin(t) * x[i] + MathF.Cos(t) * x[n + i];
        }
        var peak = 0f;
        foreach (var v in y) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
            for (var i = 0; i < n; i++) y[i] *= Peak / peak;
        return y;
    }

    /// <summary><paramref name="count"/> samples of white noise through a constant-gain band-pass biquad (filter settled first).</summary>
    private static float[] BandPass(Noise rng, int count, float centre, float q)
    {
        var w0 = 2f * MathF.PI * centre / SampleRate;
        var alpha = MathF.Sin(w0) / (2f * q);
        var a0 = 1f + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0, a1 = -2f * MathF.Cos(w0) / a0, a2 = (1f - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        var result = new float[count];
        for (var i = -WarmUp; i < count; i++)
        {
            var x0 = rng.NextSigned();
            var y0 = b0 * x0 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x0; y2 = y1; y1 = y0;
            if (i >= 0) result[i] = y0;
        }
        return result;
    }

    /// <summary>Noise smoothed to about <paramref name="hz"/> (two one-pole passes), scaled into −1…1.</summary>
    private static float[] SmoothNoise(Noise rng, int count, float hz)
    {
        var k = 1f - MathF.Exp(-2f * MathF.PI * hz / SampleRate);
        float a = 0, b = 0;
        var result = new float[count];
        for (var i = -WarmUp * 8; i < count; i++)
        {
            a += k * (rng.NextSigned() - a);
            b += k * (a - b);
            if (i >= 0) result[i] = b;
        }
        var peak = 0f;
        foreach (var v in result) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
            for (var i = 0; i < count; i++) result[i] /= peak;
        return result;
    }

    /// <summary>A small seeded generator (xorshift32): the same seed always gives the same sound.</summary>
    private sealed class Noise(int seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : (uint)seed;

        public float NextUnit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / 16777216f;
        }

        public float NextSigned() => NextUnit() * 2f - 1f;
    }
}
