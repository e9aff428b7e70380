using TraceTint.Engine;

namespace TraceTint.Game.Audio;

/// <summary>
/// Small deterministic sound synthesis for the game's own sounds and music: a mono float buffer
/// that voices are added into, a handful of instruments with soft envelopes, and a finish step
/// that fades the ends and sets the peak level. Written here rather than taken from a library
/// because the game needs only a few warm timbres and must produce the same samples on every
/// machine (no wall clock, no shared random state: every noise source is seeded).
/// Everything runs on the calling thread; a buffer is not shared between threads.
/// </summary>
public sealed class Synth
{
    public const int EffectRate = 44_100;
    public const int MusicRate = 22_050;

    public Synth(int sampleRate, double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        SampleRate = sampleRate;
        Buffer = new float[(int)Math.Ceiling(seconds * sampleRate)];
    }

    public int SampleRate { get; }
    public float[] Buffer { get; }
    public double Seconds => Buffer.Length / (double)SampleRate;

    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Attack–decay–sustain–release level at time <paramref name="t"/> of a note held for
    /// <paramref name="hold"/> seconds. Attack and release are never shorter than 4 ms, so no
    /// note starts or stops with a step (a click).
    /// </summary>
    public static double Adsr(double t, double hold, double attack, double decay, double sustain, double release)
    {
        attack = Math.Max(attack, 0.004);
        release = Math.Max(release, 0.004);
        double Level(double u) => u < attack ? u / attack
            : u < attack + decay ? 1 - (1 - sustain) * ((u - attack) / decay)
            : sustain;
        if (t < 0) return 0;
        if (t < hold) return Level(t);
        var r = t - hold;
        return r >= release ? 0 : Level(hold) * (1 - r / release) * (1 - r / release);
    }

    /// <summary>Adds <paramref name="voice"/>(t) for t from 0 to <paramref name="length"/> seconds, starting at <paramref name="start"/>.</summary>
    public void Add(double start, double length, Func<double, double> voice, double gain = 1)
    {
        var i0 = Math.Max(0, (int)Math.Round(start * SampleRate));
        var i1 = Math.Min(Buffer.Length, (int)Math.Round((start + length) * SampleRate));
        var dt = 1.0 / SampleRate;
        for (var i = i0; i < i1; i++) Buffer[i] += (float)(gain * voice((i - i0) * dt));
    }

    // ---------------------------------------------------------------- instruments
    // Each returns a voice function of time since the note began; "hold" is how long the key is held.

    /// <summary>A mellow struck bar: a sine with a quieter fourth partial that dies first.</summary>
    public static Func<double, double> Mallet(double hz, double hold) => t =>
        (Math.Sin(2 * Math.PI * hz * t) + 0.25 * Math.Sin(2 * Math.PI * hz * 4 * t) * Math.Exp(-t * 18))
        * Math.Exp(-t * 3.2) * Adsr(t, hold, 0.004, 0, 1, 0.08);

    /// <summary>A soft electric piano: two-operator FM whose brightness fades as the note rings.</summary>
    public static Func<double, double> Keys(double hz, double hold) => t =>
    {
        var index = 1.4 * Math.Exp(-t * 4);
        return Math.Sin(2 * Math.PI * hz * t + index * Math.Sin(2 * Math.PI * hz * t))
               * Math.Exp(-t * 1.1) * Adsr(t, hold, 0.006, 0.2, 0.7, 0.25);
    };

    /// <summary>A small bell: FM at a non-integer ratio, long gentle decay.</summary>
    public static Func<double, double> Bell(double hz, double hold) => t =>
        Math.Sin(2 * Math.PI * hz * t + 1.8 * Math.Exp(-t * 3) * Math.Sin(2 * Math.PI * hz * 3.5 * t))
        * Math.Exp(-t * 2.2) * Adsr(t, hold, 0.004, 0, 1, 0.3);

    /// <summary>A breathy flute: sine and a little octave, slow attack, light vibrato after the onset.</summary>
    public static Func<double, double> Flute(double hz, double hold) => t =>
    {
        var vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(1, t / 0.3);
        var phase = 2 * Math.PI * hz * vib * t;
        return (Math.Sin(phase) + 0.18 * Math.Sin(2 * phase)) * Adsr(t, hold, 0.06, 0.1, 0.85, 0.12);
    };

    /// <summary>A round bass: sine with a touch of second harmonic, plucked.</summary>
    public static Func<double, double> Bass(double hz, double hold) => t =>
        (Math.Sin(2 * Math.PI * hz * t) + 0.3 * Math.Sin(4 * Math.PI * hz * t) * Math.Exp(-t * 6))
        * Math.Exp(-t * 1.5) * Adsr(t, hold, 0.008, 0.1, 0.8, 0.1);

    /// <summary>A warm pad: three slightly detuned triangles with a slow swell.</summary>
    public static Func<double, double> Pad(double hz, double hold) => t =>
        (Triangle(hz * 0.997 * t) + Triangle(hz * t) + Triangle(hz * 1.003 * t)) / 3
        * Adsr(t, hold, 0.5, 0.3, 0.8, 0.8);

    /// <summary>Triangle wave of unit amplitude at a phase given in cycles.</summary>
    public static double Triangle(double cycles)
    {
        var f = cycles - Math.Floor(cycles);
        return f < 0.5 ? 4 * f - 1 : 3 - 4 * f;
    }

    /// <summary>
    /// A plucked string (Karplus–Strong): a seeded noise burst circulating through a damped delay
    /// line. Rendered into its own array, since each sample depends on earlier ones.
    /// </summary>
    public float[] Pluck(double hz, double seconds, uint seed, double damping = 0.996)
    {
        var n = (int)(seconds * SampleRate);
        var period = Math.Max(2, (int)Math.Round(SampleRate / hz));
        var line = new double[period];
        var rng = new Noise(seed);
        // A softened burst: noise through two one-pole low-passes keeps the pluck round, not harsh.
        double a = 0, b = 0;
        for (var i = 0; i < period; i++) { a += 0.35 * (rng.Next() - a); b += 0.35 * (a - b); line[i] = 2.5 * b; }
        var result = new float[n];
        var pos = 0;
        for (var i = 0; i < n; i++)
        {
            var next = (pos + 1) % period;
            var y = line[pos];
            line[pos] = damping * 0.5 * (line[pos] + line[next]);
            pos = next;
            var attack = Math.Min(1, i / (0.003 * SampleRate));
            var tail = Math.Min(1, (n - i) / (0.03 * SampleRate));
            result[i] = (float)(y * attack * tail);
        }
        return result;
    }

    /// <summary>Adds a rendered sound (at this buffer's rate) from <paramref name="start"/> seconds.</summary>
    public void Mix(double start, float[] sound, double gain = 1)
    {
        var i0 = (int)Math.Round(start * SampleRate);
        for (var i = 0; i < sound.Length && i0 + i < Buffer.Length; i++)
            if (i0 + i >= 0) Buffer[i0 + i] += (float)(gain * sound[i]);
    }

    /// <summary>A soft shaker tick: seeded noise through a one-pole high-pass, a few tens of milliseconds.</summary>
    public float[] Shaker(uint seed, double seconds = 0.06)
    {
        var n = (int)(seconds * SampleRate);
        var rng = new Noise(seed);
        var result = new float[n];
        double lastIn = 0, lastOut = 0;
        for (var i = 0; i < n; i++)
        {
            var x = rng.Next();
            var hp = 0.8 * (lastOut + x - lastIn);
            lastIn = x; lastOut = hp;
            var t = i / (double)SampleRate;
            result[i] = (float)(hp * Adsr(t, 0.008, 0.004, 0, 1, seconds - 0.008));
        }
        return result;
    }

    // ---------------------------------------------------------------- finishing

    /// <summary>A gentle one-pole low-pass over the whole buffer, to take the edge off bright partials.</summary>
    public void LowPass(double cutoffHz)
    {
        var a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / SampleRate);
        double y = 0;
        for (var i = 0; i < Buffer.Length; i++) { y += a * (Buffer[i] - y); Buffer[i] = (float)y; }
    }

    /// <summary>A short feedback echo, for a little room around dry voices.</summary>
    public void Echo(double delaySeconds, double feedback, double mix)
    {
        var d = (int)(delaySeconds * SampleRate);
        var wet = new float[Buffer.Length];
        for (var i = d; i < Buffer.Length; i++) wet[i] = (float)(Buffer[i - d] + feedback * wet[i - d]);
        for (var i = 0; i < Buffer.Length; i++) Buffer[i] += (float)(mix * wet[i]);
    }

    /// <summary>
    /// Fades both ends (so the clip starts and ends in silence and loops without a click) and
    /// scales the whole buffer so its peak is <paramref name="peak"/> (below 1: never clips), or
    /// lower when that would make its average level louder than <paramref name="maxRms"/> (so
    /// dense and sparse tunes play at about the same loudness).
    /// </summary>
    public float[] Finish(double peak, double fadeIn = 0.005, double fadeOut = 0.02, double maxRms = 1)
    {
        var nIn = (int)(fadeIn * SampleRate);
        var nOut = (int)(fadeOut * SampleRate);
        for (var i = 0; i < nIn && i < Buffer.Length; i++) Buffer[i] *= (float)(i / (double)nIn);
        for (var i = 0; i < nOut && i < Buffer.Length; i++) Buffer[Buffer.Length - 1 - i] *= (float)(i / (double)nOut);
        var max = 0f;
        foreach (var x in Buffer) max = MathF.Max(max, MathF.Abs(x));
        if (max > 0)
        {
            double sum = 0;
            foreach (var x in Buffer) sum += (double)x * x;
            var rms = Math.Sqrt(sum / Buffer.Length);
            var k = (float)Math.Min(peak / max, maxRms / rms);
            for (var i = 0; i < Buffer.Length; i++) Buffer[i] *= k;
        }
        return Buffer;
    }

    /// <summary>
    /// The buffer without its near-silent tail (everything after the last sample above
    /// <paramref name="threshold"/>, plus <paramref name="keepSeconds"/>), faded to zero at the
    /// new end: a tune's closing chord dies away without seconds of silence after it.
    /// </summary>
    public float[] TrimTail(float[] samples, double threshold = 0.003, double keepSeconds = 0.3)
    {
        var last = samples.Length - 1;
        while (last > 0 && MathF.Abs(samples[last]) < threshold) last--;
        var n = Math.Min(samples.Length, last + 1 + (int)(keepSeconds * SampleRate));
        var result = samples[..n];
        var fade = Math.Min(n, (int)(keepSeconds * SampleRate));
        for (var i = 0; i < fade; i++) result[n - 1 - i] *= (float)(i / (double)fade);
        return result;
    }

    /// <summary>The finished buffer as a mono clip.</summary>
    public AudioClip ToClip(string name) => AudioClip.Create(name, Buffer, 1, SampleRate);

    /// <summary>A seeded xorshift noise source in −1…1: the same seed always gives the same sound.</summary>
    public struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
