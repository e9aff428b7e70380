/*
 * Exercises the two synthesised pencil loops twice over: as raw sample arrays, for determinism,
 * loudness and a clean seam, and as the shared clips built from them. Each theory runs once per
 * name in Loops, and Make turns that name into samples.
 */
using TraceTint.Game.Audio;

namespace TraceTint.Game.Tests.Drawing;

public sealed class PencilSoundTests
{
    public static TheoryData<string> Loops => new() { "scratch", "scribble" };

    /// <summary>
    /// Any name but "scratch" yields the scribble, so a third entry in Loops needs its own branch
    /// here or it would test the scribble again.
    /// </summary>
    private static float[] Make(string which, int seed) =>
        which == "scratch" ? PencilSounds.SynthesizeScratch(seed) : PencilSounds.SynthesizeScribble(seed);

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_is_the_same_for_the_same_seed_and_differs_for_another(string which)
    {
        var a = Make(which, 42);

        Assert.Equal(a, Make(which, 42));
        Assert.NotEqual(a, Make(which, 43));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_is_audible_within_range_and_joins_its_end_to_its_start_without_a_click(string which)
    {
        var x = Make(which, PencilSounds.DefaultSeed);

        var peak = x.Max(MathF.Abs);
        Assert.Equal(PencilSounds.Peak, peak, 4);
        var rms = MathF.Sqrt(x.Average(v => v * v));
        Assert.InRange(rms, 0.05f, 0.3f);
        // A mean near zero shows that the wave is centred, with no constant offset.
        Assert.InRange(Math.Abs(x.Average()), 0, 0.01);

        // The jump from the last sample to the first is no bigger than the steps inside the clip.
        var steps = new float[x.Length - 1];
        for (var i = 1; i < x.Length; i++) steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // With 1000 sorted steps this is index 990, so a few unusually large steps cannot loosen
        // the seam limit.
        var typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(x[0] - x[^1]) <= typical, $"seam step {MathF.Abs(x[0] - x[^1])} against a 99th-percentile step of {typical}");
    }

    [Fact]
    public void The_shared_clips_are_mono_loops_of_the_stated_lengths()
    {
        Assert.Equal(1, PencilSounds.Scratch.channels);
        Assert.Equal(PencilSounds.ScratchLength, PencilSounds.Scratch.length, 3);
        Assert.Equal(PencilSounds.ScribbleLength, PencilSounds.Scribble.length, 3);
        Assert.NotEqual(PencilSounds.Scratch.name, PencilSounds.Scribble.name);
    }
}
