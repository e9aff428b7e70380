/*
 * Checks when the handler component stores the player record and the option switches, and that one
 * handler remains in charge. Each test uses StorageFixture, whose starts share one data directory,
 * and reads the result back from disk through StoredNow instead of trusting the values in memory.
 * Record and switches are reached through static members, so a fixture start must come before they
 * are used.
 */
using TraceTint.Engine;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Game;

public class SerializeEventHandlerTests
{
    /// <summary>
    /// Counts cancellations, so the tests can tell one call on pause from none on resume or quit.
    /// </summary>
    private sealed class CountingHaptics : IHaptics
    {
        public int Cancels;
        public void Cancel() => Cancels++;
    }

    [Fact]
    public void Pause_writes_the_record_and_switches_then_cancels_vibration_and_resume_does_nothing()
    {
        using var f = new StorageFixture();
        f.StartWithHandler();
        var haptics = new CountingHaptics();
        // Provided after the handler has started, so the pause has to look the service up at that
        // later moment.
        f.Host.Runtime.Provide<IHaptics>(haptics);

        // Changes made in memory only, as advancing a level does.
        UserData.current!.level = 7;
        OptionSettings.musicEnabled = false;
        Assert.False(f.StoredNow().HasKey(UserData.StoredKey));

        f.Host.Pause(true);
        var stored = f.StoredNow();
        Assert.Equal(7, UserData.Json.Deserialize<UserData>(stored.GetString(UserData.StoredKey))!.level);
        // Switches are stored as integers: music was turned off and gives 0, the other two kept
        // their default and give 1.
        Assert.Equal((0, 1, 1), (stored.GetInt("music"), stored.GetInt("sound"), stored.GetInt("vibrate")));
        Assert.Equal(1, haptics.Cancels);

        // Level 8 exists only in memory here. The disk must still say 7 after the resume, and 8
        // once quitting has saved.
        UserData.current.level = 8;
        f.Host.Pause(false);
        Assert.Equal(7, UserData.Json.Deserialize<UserData>(f.StoredNow().GetString(UserData.StoredKey))!.level);
        Assert.Equal(1, haptics.Cancels);

        f.Host.Quit();
        Assert.Equal(8, UserData.Json.Deserialize<UserData>(f.StoredNow().GetString(UserData.StoredKey))!.level);
        Assert.Equal(1, haptics.Cancels); // quitting saves but does not touch the vibration
    }

    [Fact]
    public void Stored_switches_are_read_once_and_only_1_means_on()
    {
        using var f = new StorageFixture();
        // This first start only supplies preferences to write into. They are saved before the
        // second start, which loads them afresh from the same directory.
        f.Start();
        f.Prefs.SetInt("music", 0);
        f.Prefs.SetInt("sound", 2);
        f.Prefs.SetString("vibrate", "1"); // wrong type: default (on)
        f.Prefs.Save();

        f.StartWithHandler();
        Assert.Equal((false, false, true), (OptionSettings.musicEnabled, OptionSettings.soundEnabled, OptionSettings.vibrateEnabled));
        var mixer = AudioSystem.Of(f.Host.Runtime).Mixer;
        float Db(string p) => mixer.GetFloat(p, out var v) ? v : float.NaN;
        // A switch that is off mutes its channel at -80 dB, and the master stays at 0 dB. An
        // unknown parameter gives NaN, which fails the comparison.
        Assert.Equal((-80f, -80f, 0f), (Db("MusicVolume"), Db("EffectVolume"), Db("MasterVolume")));

        // The stored value is now on, yet a second Initialize keeps music off because the switches
        // were already read in this session.
        f.Prefs.SetInt("music", 1);
        OptionSettings.Initialize();
        Assert.False(OptionSettings.musicEnabled);
    }

    [Fact]
    public void Second_handler_in_the_scene_destroys_its_object_with_the_log_line()
    {
        using var f = new StorageFixture();
        f.StartWithHandler();
        using var log = Log.Capture();

        var second = new SceneObject("Handler (1)");
        var extra = second.AddComponent(new SerializeEventHandler());

        // No frame is stepped in between: the duplicate is gone as soon as it is added, before it
        // takes a record or counts another session.
        Assert.True(second.IsDestroyed);
        Assert.Null(extra.userData);
        Assert.True(log.Contains("Duplicate Singleton: Destroy Handler (1)"));
        Assert.Equal(1, UserData.current!.session);
    }

    [Fact]
    public void Kept_handler_survives_a_scene_reload_and_the_fresh_copy_is_destroyed()
    {
        using var f = new StorageFixture();
        f.Start();
        SceneObject? fresh = null;
        f.Host.Runtime.Scenes.Register(GameInfo.PlayScene, _ =>
        {
            fresh = new SceneObject("SerializeEventHandler");
            fresh.AddComponent(new SerializeEventHandler { dontDestroyOnLoad = true });
        });
        f.Host.Runtime.Scenes.LoadSceneImmediate(GameInfo.PlayScene);
        // The scene builder overwrites fresh on each load, so the first object is remembered here
        // before the reload.
        var kept = fresh!;
        var record = UserData.current;
        f.Host.Step();

        using var log = Log.Capture();
        f.Host.Runtime.Scenes.LoadScene(GameInfo.PlayScene);
        f.Host.Step(2);

        Assert.False(kept.IsDestroyed);
        Assert.NotSame(kept, fresh);
        Assert.True(fresh!.IsDestroyed);
        Assert.True(log.Contains("Duplicate Singleton: Destroy SerializeEventHandler"));
        // The same instance shows that the reload did not read the record from disk again.
        Assert.Same(record, UserData.current);
        Assert.Single(f.Host.Runtime.FindObjectsOfType<SerializeEventHandler>());

        // The survivor still saves on pause.
        UserData.current!.level = 4;
        f.Host.Pause(true);
        Assert.Equal(4, UserData.Json.Deserialize<UserData>(f.StoredNow().GetString(UserData.StoredKey))!.level);
    }
}
