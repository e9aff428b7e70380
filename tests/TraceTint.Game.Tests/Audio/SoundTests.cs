/*
 * Checks the game's rendered sounds sample by sample. For each clip that GameSounds lists, the
 * theory receives only the name, looks the clip up again, renders it through create and inspects
 * its edges, peak and length; music is also scanned for silent seconds. The other tests compare
 * two renders of the same sound and pin the mapping from scale degrees to semitones.
 */
using TraceTint.Game.Audio;

namespace TraceTint.Game.Tests.Audio;

public class SoundTests
{
    public static TheoryData<string> Clips() => [.. GameSounds.All().Select(s => s.name)];

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_starts_and_ends_in_silence_never_clips_and_music_plays_a_minute_or_two_without_gaps(string name)
    {
        var clip = GameSounds.All().Single(s => s.name == name).create();
        var x = Enumerable.Range(0, clip.Pcm.Length).Select(clip.Sample).ToArray();

        Assert.Equal(1, clip.channels);
        Assert.True(MathF.Abs(x[0]) < 1e-3 && MathF.Abs(x[^1]) < 1e-3, $"{name} starts at {x[0]} and ends at {x[^1]}: it would click");
        var peak = 0f;
        foreach (var v in x) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.InRange(peak, 0.3f, 0.9f);

        if (name.StartsWith("music-", StringComparison.Ordinal))
        {
            Assert.InRange(clip.length, 60f, 120f);
            // No second of silence between the intro and the closing chord.
            var second = clip.frequency;
            // Second 0 and the closing seconds are left out: for a clip of 60 s, s runs from 1 to
            // 56.
            for (var s = 1; s + 3 < clip.length; s++)
            {
                double sum = 0;
                for (var i = s * second; i < (s + 1) * second; i++) sum += x[i] * x[i];
                Assert.True(Math.Sqrt(sum / second) > 0.005, $"{name} is silent at {s} s");
            }
        }
        else Assert.InRange(clip.length, 0.03f, 3f);
    }

    [Fact]
    public void Sounds_are_the_same_on_every_render()
    {
        Assert.Equal(PopSound.Render(), PopSound.Render());
        Assert.Equal(WinJingle.Render(), WinJingle.Render());
        Assert.Equal(ClickSound.Render(), ClickSound.Render());
        Assert.Equal(MusicTracks.Render(1), MusicTracks.Render(1));
    }

    [Theory]
    [InlineData(0, 0)]        // C major
    [InlineData(4, 7)]
    [InlineData(7, 12)]       // the octave above
    [InlineData(-1, -1)]      // the leading tone below
    [InlineData(-7, -12)]
    public void Scale_degrees_map_to_notes_of_the_key(int degree, int semitones)
    {
        // Seven degrees make an octave, also downwards: -1 has to give 59, so the octave must be
        // rounded down, not toward zero.
        Assert.Equal(60 + semitones, MusicTracks.Note(60, degree));
    }
}
