/*
 * Checks RaylibAudio in two ways. The first test drives voices without a sound device, where their
 * time moves by the seconds given to Update; with a real device it returns early. The second calls
 * the chunk feeder NextChunk directly on plain arrays, so it needs no device at all.
 */
using TraceTint.Engine;

namespace TraceTint.Desktop.Tests;

public class AudioTests
{
    [Fact]
    public void Without_a_sound_device_every_call_succeeds_and_voices_keep_time()
    {
        using var audio = new RaylibAudio();
        var clip = AudioClip.Create("beep", new float[4410], 1, 44100); // 0.1 s
        var once = audio.Play(clip, 1f, 1f, loop: false, startTime: 0f);
        var looped = audio.Play(clip, 0.5f, 2f, loop: true, startTime: 0f);
        Assert.True(once > 0 && looped > 0 && once != looped);
        audio.SetVoice(looped, 0.2f, 2f, loop: true);
        if (audio.IsAvailable) { audio.Stop(once); audio.Stop(looped); return; } // a real device keeps wall-clock time

        audio.Update(0.05f);
        Assert.True(audio.IsPlaying(once));
        Assert.Equal(0.05f, audio.GetTime(once), 3);
        audio.SetPaused(once, true);
        // 0.2 s is longer than the whole clip, so only the pause can keep this voice alive.
        audio.Update(0.2f);
        Assert.True(audio.IsPlaying(once)); // held, not ended
        Assert.Equal(0.05f, audio.GetTime(once), 3);
        audio.SetPaused(once, false);
        // 0.05 + 0.06 = 0.11 s passes the clip's 0.1 s, which ends the single voice while the
        // looped one goes on.
        audio.Update(0.06f);
        Assert.False(audio.IsPlaying(once));
        Assert.True(audio.IsPlaying(looped));
        audio.Stop(looped);
        Assert.False(audio.IsPlaying(looped));
        audio.ReleaseClip(clip);
    }

    [Theory]
    // clip frames, channels, start frame, loop, chunk frames -> the chunks handed over, then where feeding stands
    [InlineData(10, 1, 0, false, 4, "0 1 2 3|4 5 6 7|8 9 0 0|0 0 0 0", 10)]
    [InlineData(10, 1, 0, true, 4, "0 1 2 3|4 5 6 7|8 9 0 1|2 3 4 5", 6)]
    [InlineData(10, 1, 7, true, 4, "7 8 9 0|1 2 3 4", 5)]
    [InlineData(3, 1, 0, true, 8, "0 1 2 0 1 2 0 1", 2)]
    [InlineData(3, 2, 1, false, 2, "2 3 4 5|0 0 0 0", 3)]
    public void A_streamed_clip_is_handed_over_in_chunks_that_wrap_when_looping_and_end_in_silence(int frames, int channels, int start, bool loop, int chunk, string expected, int fedAfter)
    {
        // Each sample holds its own index, so the table reads as positions. With two channels,
        // start frame 1 begins at sample 2.
        var pcm = Enumerable.Range(0, frames * channels).Select(i => (short)i).ToArray();
        // Sample 0 doubles as silence here: the table writes what each buffer holds.
        var into = new short[chunk * channels];
        var fed = start;
        // The number of chunks in the expected text sets the number of calls. Each buffer becomes
        // text before the next call overwrites it, and ToArray runs the lazy Select before fed is
        // asserted.
        var chunks = expected.Split('|').Select(_ =>
        {
            RaylibAudio.NextChunk(pcm, channels, ref fed, loop, into);
            return string.Join(' ', into);
        }).ToArray();
        Assert.Equal(expected, string.Join('|', chunks));
        // Counted in frames: starting at 7 of 10 and looping, two chunks of 4 reach 15, which
        // wraps to 5. Without looping it stops at the clip's length.
        Assert.Equal(fedAfter, fed);
    }
}
