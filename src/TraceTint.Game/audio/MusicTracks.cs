using System.Collections.Immutable;
using TraceTint.Engine;

namespace TraceTint.Game.Audio;

/// <summary>
/// The background music playlist (the game controller's <c>backGroundAudioClips</c>): three calm,
/// loopable tunes composed by a small deterministic rule set and synthesised in code. Each tune
/// stays in one major key, repeats its phrases so it can be hummed, starts from silence with a
/// short intro and ends on a held tonic chord that dies away, so the playlist's pause between
/// clips joins them without a click. Rendering a tune takes a moment: the playlist renders
/// each on a worker when it is due (they are the same on every run).
/// </summary>
public static class MusicTracks
{
    private enum Style { Walk, Waltz, Lullaby }

    private sealed record Tune(string name, int root, int beatsPerBar, double bpm, int[] progression, string form, Style style, uint seed);

    // Progressions are scale degrees of the chord roots, one chord per bar, four bars long.
    // Form letters: I intro (4 bars, no melody), A and B melody phrases (8 bars), E ending (2 bars).
    private static readonly ImmutableArray<Tune> Tunes =
    [
        new("sunny-walk", 60, 4, 100, [0, 4, 5, 3], "IAABAE", Style.Walk, 11),     // C major, I–V–vi–IV
        new("garden-waltz", 65, 3, 132, [0, 5, 3, 4], "IAABBAAE", Style.Waltz, 23),  // F major, I–vi–IV–V
        new("cloud-nap", 55, 4, 80, [0, 5, 3, 4], "IABAE", Style.Lullaby, 37),      // G major, I–vi–IV–V
    ];

    private static ReadOnlySpan<int> Major => [0, 2, 4, 5, 7, 9, 11];

    public static IReadOnlyList<string> Names { get; } = Tunes.Select(t => t.name).ToArray();
    public static int Count => Tunes.Length;

    /// <summary>The mono samples of tune <paramref name="index"/> at <see cref="Synth.MusicRate"/>.</summary>
    public static float[] Render(int index)
    {
        if (index < 0 || index >= Tunes.Length) throw new ArgumentOutOfRangeException(nameof(index), $"there are {Tunes.Length} tunes");
        return Compose(Tunes[index]);
    }

    public static AudioClip Create(int index) => AudioClip.Create(Tunes[index].name, Render(index), 1, Synth.MusicRate);

    /// <summary>Every tune, in playlist order, each rendered when it is loaded (see <see cref="AudioClip.CreateDeferred"/>).</summary>
    public static AudioClip[] CreatePlaylist() =>
        Enumerable.Range(0, Tunes.Length).Select(i => AudioClip.CreateDeferred(Tunes[i].name, 1, Synth.MusicRate, () => Render(i))).ToArray();

    /// <summary>MIDI note of scale degree <paramref name="degree"/> (0 = the tonic at <paramref name="root"/>; may be negative or past 7).</summary>
    internal static int Note(int root, int degree)
    {
        var octave = (int)Math.Floor(degree / 7.0);
        return root + 12 * octave + Major[degree - 7 * octave];
    }

    private readonly record struct MelodyNote(double beat, double beats, int degree);

    private static float[] Compose(Tune tune)
    {
        var beat = 60.0 / tune.bpm;
        var bar = beat * tune.beatsPerBar;
        var bars = tune.form.Sum(c => c switch { 'A' or 'B' => 8, 'E' => 2, _ => 4 });
        var s = new Synth(Synth.MusicRate, bars * bar + 0.5);

        var phrases = new Dictionary<char, MelodyNote[]>
        {
            ['A'] = Phrase(tune, tune.seed, lift: 0),
            ['B'] = Phrase(tune, tune.seed * 7919, lift: 2),
        };

        var barIndex = 0;
        foreach (var part in tune.form)
        {
            var length = part switch { 'A' or 'B' => 8, 'E' => 2, _ => 4 };
            for (var b = 0; b < length; b++, barIndex++)
            {
                var start = barIndex * bar;
                var chord = part == 'E' ? 0 : tune.progression[b % 4];
                if (part == 'E')
                {
                    if (b == 0) Ending(s, tune, start, 2 * bar);
                    continue;
                }
                Accompany(s, tune, start, beat, chord, barIndex, soft: part == 'I' && b < 2);
            }
            if (phrases.TryGetValue(part, out var melody))
            {
                var phraseStart = (barIndex - 8) * bar;
                foreach (var n in melody) PlayMelody(s, tune, phraseStart + n.beat * beat, n.beats * beat, n.degree);
            }
        }

        // Two gentle passes: a warm top end with no hiss from the plucks and shaker.
        s.LowPass(tune.style == Style.Lullaby ? 3500 : 4500);
        s.LowPass(6000);
        s.Echo(tune.style == Style.Lullaby ? 0.375 : 0.3, 0.25, 0.18);
        return s.TrimTail(s.Finish(0.8, fadeIn: 0.05, fadeOut: 0.4, maxRms: 0.16));
    }

    /// <summary>
    /// Eight bars of melody: four bars that end on an open chord tone, then an answer that
    /// repeats the first two bars and closes on the tonic. Strong beats take a chord tone near the
    /// previous note; the notes between step along the scale, so the line sings rather than jumps.
    /// </summary>
    private static MelodyNote[] Phrase(Tune tune, uint seed, int lift)
    {
        var rng = new Synth.Noise(seed);
        int Pick(int n) => Math.Min(n - 1, (int)((rng.Next() + 1) / 2 * n));
        double[][] patterns = tune.beatsPerBar == 3
            ? [[1, 1, 1], [2, 1], [1.5, 0.5, 1], [1, 2]]
            : tune.style == Style.Lullaby
                ? [[2, 2], [1, 1, 2], [3, 1], [2, 1, 1]]
                : [[1, 1, 1, 1], [1.5, 0.5, 1, 1], [0.5, 0.5, 1, 2], [1, 0.5, 0.5, 2], [2, 1, 1]];

        var notes = new List<MelodyNote>();
        var current = 2 + lift;
        List<MelodyNote> Bar(int barInPhrase, bool last, bool closeOnTonic)
        {
            var result = new List<MelodyNote>();
            var chord = tune.progression[barInPhrase % 4];
            var rhythm = last ? (tune.beatsPerBar == 3 ? [3.0] : [2.0, 2.0]) : patterns[Pick(patterns.Length)];
            double at = 0;
            for (var i = 0; i < rhythm.Length; i++)
            {
                var strong = at == 0 || rhythm[i] >= 2;
                if (last && i == rhythm.Length - 1)
                    current = closeOnTonic ? Nearest(current, [0, 7]) : Nearest(current, [chord + 2, chord + 4, chord + 9, chord + 11]);
                else if (strong)
                    current = Nearest(current + (Pick(3) - 1), [chord, chord + 2, chord + 4, chord + 7, chord + 9, chord + 11, chord - 3]);
                else
                    current += Pick(2) == 0 ? -1 : 1;
                current = Math.Clamp(current, -2 + lift, 9 + lift);
                result.Add(new MelodyNote(barInPhrase * tune.beatsPerBar + at, rhythm[i], current));
                at += rhythm[i];
            }
            return result;
        }

        var first = new List<MelodyNote>[4];
        for (var b = 0; b < 4; b++) first[b] = Bar(b, last: b == 3, closeOnTonic: false);
        foreach (var b in first) notes.AddRange(b);
        // The answer: the opening motif again, then a new close onto the tonic.
        for (var b = 0; b < 2; b++) notes.AddRange(first[b].Select(n => n with { beat = n.beat + 4 * tune.beatsPerBar }));
        current = first[1][^1].degree;
        notes.AddRange(Bar(6, last: false, closeOnTonic: false));
        notes.AddRange(Bar(7, last: true, closeOnTonic: true));
        return notes.ToArray();
    }

    private static int Nearest(int from, int[] candidates)
    {
        var best = candidates[0];
        foreach (var c in candidates)
            if (Math.Abs(c - from) < Math.Abs(best - from)) best = c;
        return best;
    }

    private static void PlayMelody(Synth s, Tune tune, double start, double length, int degree)
    {
        // The flute sits an octave lower than the struck voices, where it is warm rather than shrill.
        var hz = Synth.Hz(Note(tune.style == Style.Waltz ? tune.root : tune.root + 12, degree));
        var hold = length * 0.9;
        switch (tune.style)
        {
            case Style.Walk: s.Add(start, hold + 0.6, Synth.Mallet(hz, hold), 0.34); break;
            case Style.Waltz: s.Add(start, hold + 0.15, Synth.Flute(hz, hold), 0.26); break;
            default: s.Add(start, hold + 1.5, Synth.Bell(hz, hold), 0.26); break;
        }
    }

    /// <summary>One bar of accompaniment on chord <paramref name="chord"/> (a scale degree).</summary>
    private static void Accompany(Synth s, Tune tune, double start, double beat, int chord, int barIndex, bool soft)
    {
        var level = soft ? 0.6 : 1.0;
        int[] triad = [Note(tune.root, chord), Note(tune.root, chord + 2), Note(tune.root, chord + 4)];
        var bass = Note(tune.root - 24, chord);
        var seed = (uint)(tune.seed * 100 + barIndex);
        switch (tune.style)
        {
            case Style.Walk:
                s.Add(start, beat * 1.8 + 0.1, Synth.Bass(Synth.Hz(bass), beat * 1.8), 0.34 * level);
                s.Add(start + 2 * beat, beat * 1.8 + 0.1, Synth.Bass(Synth.Hz(bass + 7), beat * 1.8), 0.28 * level);
                foreach (var at in (double[])[1, 3])
                    foreach (var n in triad) s.Add(start + at * beat, beat * 0.7 + 0.25, Synth.Keys(Synth.Hz(n), beat * 0.7), 0.09 * level);
                for (var e = 0; e < 4; e++) s.Mix(start + (e + 0.5) * beat, s.Shaker(seed * 4 + (uint)e), 0.05 * level);
                break;
            case Style.Waltz:
                s.Add(start, beat * 2.8 + 0.1, Synth.Bass(Synth.Hz(bass), beat * 2.8), 0.36 * level);
                for (var b = 1; b < 3; b++)
                    for (var k = 0; k < 3; k++)
                        s.Mix(start + b * beat + k * 0.012, s.Pluck(Synth.Hz(triad[k] + 12), beat * 1.6, seed * 9 + (uint)(b * 3 + k), 0.994), 0.1 * level);
                break;
            default:
                foreach (var n in triad) s.Add(start, beat * 4 + 0.8, Synth.Pad(Synth.Hz(n), beat * 4), 0.07 * level);
                s.Add(start, beat * 3.8 + 0.1, Synth.Bass(Synth.Hz(bass), beat * 3.8), 0.3 * level);
                for (var e = 0; e < 8; e++)
                {
                    var n = triad[(e % 4 == 3) ? 1 : e % 3] + 12;
                    s.Mix(start + e * beat / 2, s.Pluck(Synth.Hz(n), beat * 1.5, seed * 13 + (uint)e, 0.993), 0.05 * level);
                }
                break;
        }
    }

    /// <summary>The close: the tonic chord held and left to fade, with the melody's last tonic on top.</summary>
    private static void Ending(Synth s, Tune tune, double start, double length)
    {
        int[] triad = [Note(tune.root, 0), Note(tune.root, 2), Note(tune.root, 4), Note(tune.root, 7)];
        foreach (var n in triad) s.Add(start, length, Synth.Keys(Synth.Hz(n), length * 0.6), 0.1);
        s.Add(start, length, Synth.Bass(Synth.Hz(Note(tune.root - 24, 0)), length * 0.5), 0.32);
        s.Add(start, length, Synth.Bell(Synth.Hz(Note(tune.root + 12, 7)), 0.5), 0.16);
    }
}
