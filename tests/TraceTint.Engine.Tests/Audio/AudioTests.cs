/*
 * Checks decibel conversion, mixer gains, source playback and clip storage by what the engine
 * reports, with no sound heard. The playback tests build a HeadlessHost whose frame is 0.1 s, so
 * the clock moves only through host.Step and clip lengths turn into exact step counts. Sources are
 * driven through their public calls, then host.Audio is asked for gains, voices and the clips
 * started. Deferred clips load on a worker instead, so those checks wait on a flag rather than on
 * steps.
 */
namespace TraceTint.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The gain is 10^(db/20), compared to three decimals: -6.02 dB gives 0.50003, which rounds to
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.02f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(6.02f, 2f)]
    public void Decibels_map_to_linear_gain(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DbToLinear(db), 3);
    }

    [Fact]
    public void Default_mixer_exposes_group_volumes_and_gains_multiply_down_the_tree()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var mixer = AudioSystem.Of(host.Runtime).Mixer;
        var music = mixer.FindMatchingGroups("Master/Music")[0];
        Assert.Equal("Master/Music", music.path);
        foreach (var p in new[] { "MasterVolume", "MusicVolume", "EffectVolume" })
            Assert.True(mixer.GetFloat(p, out var db) && db == 0f);

        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("theme", new float[44100], 1, 44100);
        source.outputAudioMixerGroup = music;
        source.volume = 0.5f;
        source.loop = true;
        source.Play();
        // Source volume 0.5 times music 0.5 times master 1 gives the 0.25 expected below. The step
        // after the change carries it to the voice that is already playing.
        Assert.True(mixer.SetFloat("MusicVolume", -6.02f));
        host.Step();
        var voice = 1;
        Assert.Equal(0.25f, host.Audio.GainOf(voice), 3);
        // The exact zero shows that -80 dB is a cut to silence: the plain formula would leave 0.25
        // * 0.0001. The source still counts as playing, since gain does not affect its playback
        // state.
        mixer.SetFloat("MasterVolume", -80f);
        host.Step();
        Assert.Equal(0f, host.Audio.GainOf(voice));
        Assert.True(source.isPlaying);

        using var log = Log.Capture();
        Assert.False(mixer.SetFloat("Volume", 0f));
        Assert.True(log.Contains("no exposed parameter 'Volume'"));
    }

    [Fact]
    public void Non_looping_source_stops_at_the_end_of_its_clip_and_pause_holds_it()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var source = new SceneObject("sfx").AddComponent<AudioSource>();
        // 1000 interleaved values over 2 channels are 500 frames, which last 0.5 s at 1000 Hz:
        // still playing after four steps, ended on the fifth.
        source.clip = AudioClip.Create("pop", new float[500 * 2], 2, 1000); // 0.5 s of stereo
        Assert.Equal(0.5f, source.clip.length);

        source.Play();
        Assert.True(source.isPlaying);
        host.Step(4);
        Assert.True(source.isPlaying);
        host.Step();
        Assert.False(source.isPlaying);

        source.Play();
        host.Step(2);
        source.Pause();
        Assert.False(source.isPlaying);
        // Twenty steps are 2 s, four times the clip, so a pause that let time run would lose the
        // position. It stays at 0.2 s, and three more steps reach the end.
        host.Step(20);
        source.UnPause();
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);
        host.Step(3);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        source.PlayOneShot(source.clip);
        host.Step(12);
        Assert.True(source.isPlaying);
        // Three Play calls and one PlayOneShot make four starts; UnPause resumes the old voice and
        // adds none.
        Assert.Equal(["pop", "pop", "pop", "pop"], host.Audio.Played);
        Assert.Equal(1, host.Audio.ActiveVoices); // the one-shot ended, the loop goes on
        source.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(0, host.Audio.ActiveVoices);
    }

    [Fact]
    public void A_clip_keeps_16_bit_samples_clamped_with_nan_as_silence()
    {
        var clip = AudioClip.Create("c", [0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN, 0.25f], 2, 22050);
        // Samples are clamped to -1..1, then scaled by 32767 and rounded: 0.5 gives 16383.5,
        // stored as 16384, and 2 ends at 32767 like 1.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, 0, 8192 }, clip.Pcm.ToArray());
        // Length is counted per channel (8 values / 2), while Sample(1) reads the second
        // interleaved value, 0.5.
        Assert.Equal(4, clip.samples);
        Assert.Equal(0.5f, clip.Sample(1), 3);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 22050));
    }

    [Fact]
    public void A_deferred_clip_renders_on_a_worker_and_release_drops_its_samples_until_loaded_again()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var renders = 0;
        var clip = AudioClip.CreateDeferred("tune", 1, 22050, () => { Interlocked.Increment(ref renders); return new float[22050]; });
        Assert.False(clip.isLoaded);
        Assert.Equal(0f, clip.length);
        clip.LoadInBackground();
        Assert.True(SpinWait.SpinUntil(() => clip.isLoaded, 60_000));
        Assert.Equal(1f, clip.length);

        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        host.Step();
        Assert.True(source.isPlaying);
        // Release takes effect at once, with no step between: it stops the source using the clip
        // and empties the samples, but keeps the render function, so the later load runs it a
        // second time.
        AudioSystem.Of(host.Runtime).Release(clip);
        Assert.False(source.isPlaying);
        Assert.False(clip.isLoaded);
        Assert.Equal(0, clip.Pcm.Length);

        clip.LoadInBackground();
        Assert.True(SpinWait.SpinUntil(() => clip.isLoaded, 60_000));
        Assert.Equal(2, renders);

        // Three values cannot fill two channels. Create throws for this, but a deferred render
        // reports it through loadFailed, as the caller has already moved on.
        var broken = AudioClip.CreateDeferred("broken", 2, 22050, () => new float[3]);
        broken.LoadInBackground();
        Assert.True(SpinWait.SpinUntil(() => broken.loadFailed, 60_000));
        Assert.False(broken.isLoaded);
    }
}
