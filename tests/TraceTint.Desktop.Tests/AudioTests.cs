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
        audio.Update(0.2f);
        Assert.True(audio.IsPlaying(once)); // held, not ended
        Assert.Equal(0.05f, audio.GetTime(once), 3);
        audio.SetPaused(once, false);
        audio.Update(0.06f);
        Assert.False(audio.IsPlaying(once));
        Assert.True(audio.IsPlaying(looped));
        audio.Stop(looped);
        Assert.False(audio.IsPlaying(looped));
        audio.ReleaseClip(clip);
    }
}
