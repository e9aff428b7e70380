/*
 * Exercises the settings panel from the player's side: the switches, the click sounds, the
 * developer tools and the progress reset. OpenSettings presses the HUD button and waits for the
 * opening to end, and Find then picks the panel's buttons by name. Effects are read where they
 * land, in the mixer, the preferences, the window mode and the user record, not only in the panel.
 * Several of these are reached through statics such as GamePreferences.Current, which follow the
 * game that is running, so the restart test disposes one fixture before it builds the next.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Tests.Game;

namespace TraceTint.Game.Tests.UI;

public class SettingsTests
{
    /// <summary>
    /// Waits for canClose because a close during the opening is ignored. A fresh lookup on each
    /// call finds the controller of the game that was passed in.
    /// </summary>
    private static SettingsUIController OpenSettings(PlayFixture game)
    {
        Assert.True(game.Host.Press(game.Hud.buttonSettings));
        var settings = game.Host.Runtime.FindObjectOfType<SettingsUIController>()!;
        Assert.True(game.Host.StepUntil(() => settings.canClose, 2), "the settings panel did not open");
        return settings;
    }

    /// <summary>
    /// Inactive buttons are searched too, since one of each on/off pair is hidden. Single makes a
    /// missing or doubled name fail here.
    /// </summary>
    private static Button Find(SettingsUIController s, string name) =>
        s.GetComponentsInChildren<Button>(true).Single(b => b.Name == name);

    /// <summary>
    /// Returns a mixer volume in decibels, where 0 is unchanged and -80 is muted. It asserts that
    /// the parameter exists, or a misspelt name could pass for a volume of 0.
    /// </summary>
    private static float Db(PlayFixture game, string parameter)
    {
        Assert.True(AudioSystem.Of(game.Host.Runtime).Mixer.GetFloat(parameter, out var v), $"no mixer parameter {parameter}");
        return v;
    }

    [Fact]
    public void Every_switch_is_applied_stored_and_kept_across_a_restart()
    {
        // Holds a copy of the first game's preferences for the second to start from. The random
        // name keeps runs that overlap apart.
        var dir2 = Path.Combine(Path.GetTempPath(), "tt-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new PlayFixture())
            {
                var s = OpenSettings(game);
                Assert.Equal(0f, Db(game, "MusicVolume"));
                Assert.Equal(0f, Db(game, "EffectVolume"));
                Assert.True(s.enabledMusicButton.ActiveSelf && !s.disabledMusicButton.ActiveSelf);

                // The buttons are named after the state they show, so pressing the Enabled one
                // switches the music off. The effects volume is read as well, to prove that the
                // two channels are separate.
                Assert.True(game.Host.Press(Find(s, "EnabledMusicButton")));
                Assert.Equal(-80f, Db(game, "MusicVolume"));
                Assert.Equal(0f, Db(game, "EffectVolume"));
                Assert.True(s.disabledMusicButton.ActiveSelf && !s.enabledMusicButton.ActiveSelf);
                Assert.True(game.Host.Press(Find(s, "EnabledSoundButton")));
                Assert.Equal(-80f, Db(game, "EffectVolume"));
                Assert.True(game.Host.Press(Find(s, "EnabledVibrationButton")));
                Assert.False(OptionSettings.vibrateEnabled);
                Assert.True(game.Host.Press(Find(s, "DisabledFullScreenButton")));
                Assert.True(game.Host.WindowMode.IsFullScreen);
                Assert.True(game.Host.Press(Find(s, "DisabledConsentButton")));
                Assert.Equal(ConsentState.Granted, ServiceConsent.Current!.State);

                var prefs = GamePreferences.Current!;
                // The default of -1 tells a switch stored as off, 0, from one that was not stored
                // at all.
                Assert.Equal([0, 0, 0, 1], new[] { "music", "sound", "vibrate", "fullscreen" }.Select(k => prefs.GetInt(k, -1)));
                Assert.Equal("granted", prefs.GetString("services_consent"));

                // No haptic while vibration is off.
                var before = game.HapticsPlayed;
                game.Script.Vibrate(HapticTypes.Selection);
                Assert.Equal(before, game.HapticsPlayed);

                // Writes pending values to disk before the copy is taken, so that the second game
                // reads what was just chosen.
                prefs.Flush();
                Directory.CreateDirectory(dir2);
                File.Copy(prefs.FilePath, Path.Combine(dir2, Path.GetFileName(prefs.FilePath)));
            }

            // Declared inside the try, so this game is disposed before the finally block deletes
            // its folder. An IOException during the deletion is swallowed and does not fail the
            // test.
            using var again = new PlayFixture(dataDir: dir2);
            Assert.False(OptionSettings.musicEnabled || OptionSettings.soundEnabled || OptionSettings.vibrateEnabled);
            Assert.Equal(-80f, Db(again, "MusicVolume"));
            Assert.True(again.Host.WindowMode.IsFullScreen);
            var s2 = OpenSettings(again);
            Assert.True(s2.disabledMusicButton.ActiveSelf && s2.disabledSoundButton.ActiveSelf && s2.disabledVibrationButton.ActiveSelf);
            Assert.True(s2.enabledFullScreenButton!.ActiveSelf && s2.enabledConsentButton!.ActiveSelf);
            // The host's own F11 goes through the same service: the panel follows it and it is stored.
            again.Host.WindowMode.SetFullScreen(false);
            Assert.True(s2.disabledFullScreenButton!.ActiveSelf);
            Assert.Equal(0, GamePreferences.Current!.GetInt("fullscreen", -1));
        }
        finally { try { Directory.Delete(dir2, true); } catch (IOException) { } }
    }

    [Fact]
    public void Every_button_clicks_including_those_of_screens_built_later_and_close_waits_for_the_opening()
    {
        using var game = new PlayFixture();
        // This is the host's live list of played sounds, so it is cleared before each press to
        // make the comparison cover that press alone.
        var played = game.Host.Audio.Played;
        played.Clear();
        Assert.True(game.Host.Press(game.Hud.buttonSettings));
        Assert.Equal([ClickSound.Name], played);

        var s = game.Host.Runtime.FindObjectOfType<SettingsUIController>()!;
        s.Close(); // during the opening fade: ignored
        game.Host.StepSeconds(0.3f);
        Assert.Equal(PopupState.Open, s.popup.state);
        Assert.Equal(s.startAnchoredPosition, s.rectTransform.anchoredPosition);
        // The panel is hidden 100 units above its resting place and drops into it.
        Assert.Equal(s.startAnchoredPosition + new Vector2(0f, 100f), s.hiddenAnchoredPosition);

        // A popup made after the scene was built gets the click too; a control may mute it.
        var canvas = (RectTransform)game.Hud.Transform.Parent!;
        var later = UIKit.Popup(canvas, "Later", new Vector2(600f, 600f), "LATER");
        later.Fade.Open();
        game.Host.StepSeconds(0.3f);
        played.Clear();
        Assert.True(game.Host.Press(later.Close));
        Assert.Equal([ClickSound.Name], played);
        // Muting is set on the control itself. The popup has to be opened again first, because the
        // previous press closed it.
        later.Close.SceneObject.AddComponent(new ButtonClickSoundEffect { mute = true });
        played.Clear();
        later.Fade.Open();
        game.Host.StepSeconds(0.3f);
        Assert.True(game.Host.Press(later.Close));
        Assert.Empty(played);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Developer_tools_open_on_the_tenth_tap_only_with_dev_and_the_level_field_jumps(bool dev)
    {
        using var game = new PlayFixture(dev: dev);
        // Capture starts before any tool is tried, so that the refusals logged further down can be
        // found.
        using var log = Log.Capture();
        var s = OpenSettings(game);
        // Nine taps must show nothing in either mode. The tenth shows the level field and the
        // cheat object, but only when dev is on.
        for (var i = 0; i < 9; i++) Assert.True(game.Host.Press(s.button));
        Assert.False(s.inputlevel!.ActiveSelf || s.cheatObject!.ActiveSelf);
        Assert.True(game.Host.Press(s.button));
        game.Host.Step();
        Assert.Equal(dev, s.inputlevel.ActiveSelf);
        Assert.Equal(dev, s.cheatObject!.ActiveSelf);
        // The tenth tap also applies the cheats at once: ads are removed and the unlock index goes
        // to 20. Without dev, both keep their starting values.
        Assert.Equal(dev, game.User.adsData.removedAds);
        Assert.Equal(dev ? 20 : 0, game.User.unlockSkinIndex);

        // Refused outright without --dev, even when called directly.
        CheatController.Apply();
        // Sets the text directly and calls ChooseLevel, bypassing the panel, so the refusal is
        // shown to lie in the tool and not just in the hidden field.
        game.Script.chooseLevelInput!.text = "7";
        game.Script.ChooseLevel();
        if (!dev)
        {
            Assert.False(game.User.adsData.removedAds);
            Assert.Equal(1, game.User.level);
            Assert.True(log.Contains("need the game started with --dev", LogLevel.Warning));
            return;
        }
        Assert.Equal(7, game.User.level);

        // Typed through the field: tap, keys (a letter is not taken), Backspace, Enter.
        var field = game.Script.chooseLevelInput!;
        TapField(game, field);
        // Typed characters wait in the input queue until the next Step. The x is dropped, leaving
        // 129 with the caret after the last digit, at 3.
        foreach (var ch in "1x29") game.Host.Runtime.Input.Enqueue(InputEvent.Typed(ch));
        game.Host.Step();
        Assert.Equal("129", field.text);
        Assert.Equal(3, field.caretPosition);
        // Backspace leaves 12 with the caret at 2, Left moves it to 1, and the 0 goes in there,
        // giving 102. Appending at the end would give 120.
        game.Host.PressKey(Key.Backspace);
        game.Host.PressKey(Key.Left);
        foreach (var ch in "0") game.Host.Runtime.Input.Enqueue(InputEvent.Typed(ch));
        game.Host.Step();
        Assert.Equal("102", field.text);
        game.Host.PressKey(Key.Enter);
        Assert.Equal(102, game.User.level);
        Assert.Equal("", field.text);

        // At most six digits; a number past the bound is refused.
        TapField(game, field);
        foreach (var ch in "99999999") game.Host.Runtime.Input.Enqueue(InputEvent.Typed(ch));
        game.Host.Step();
        // Eight digits were typed and six were kept. The result is still above the bound of
        // 100000, so Enter logs a warning and the level stays at 102.
        Assert.Equal("999999", field.text);
        game.Host.PressKey(Key.Enter);
        Assert.Equal(102, game.User.level);
        Assert.True(log.Contains("level 999999 is outside 1 to 100000", LogLevel.Warning));

        // Closing the panel starts the count again.
        s.Close();
        game.Host.StepSeconds(0.4f);
        // Without this reset, taps from separate visits to the panel would add up to ten.
        Assert.Equal(0, s.clickCount);
        s = OpenSettings(game);
        Assert.False(s.inputlevel!.ActiveSelf);
    }

    /// <summary>
    /// Takes the middle of the field's own rectangle through its world matrix to find the point to
    /// tap, so it works wherever the layout puts the field. The step lets the tap be handled before
    /// the focus is checked.
    /// </summary>
    private static void TapField(PlayFixture game, InputField field)
    {
        var r = (RectTransform)field.Transform;
        var centre = Vector3.Transform(new Vector3(r.rect.Center, 0f), r.LocalToWorldMatrix);
        game.Host.Tap(new Vector2(centre.X, centre.Y));
        game.Host.Step();
        Assert.True(field.isFocused);
    }

    [Fact]
    public void The_level_after_the_largest_integer_does_not_wrap()
    {
        // The next level is one more until int.MaxValue, which is returned unchanged. Plain
        // addition would wrap to a negative level.
        Assert.Equal(2, DevTools.NextLevel(1));
        Assert.Equal(int.MaxValue, DevTools.NextLevel(int.MaxValue - 1));
        Assert.Equal(int.MaxValue, DevTools.NextLevel(int.MaxValue));
    }

    [Fact]
    public void Reset_progress_asks_first_keeps_a_backup_and_starts_the_record_again()
    {
        using var game = new PlayFixture();
        // Gives the record values that differ from a fresh one, so that both the reset and the
        // contents of the backup can be recognised.
        game.User.level = 7;
        game.User.unlockGalleryList.Add(3);
        var s = OpenSettings(game);
        Assert.True(game.Host.Press(Find(s, "ButtonResetProgress")));
        var confirm = s.resetConfirm!;
        Assert.True(game.Host.StepUntil(() => confirm.canClose, 2));
        // Keep must leave the record alone. It must not write a backup either, which the single
        // file found at the end confirms.
        Assert.True(game.Host.Press(confirm.GetComponentsInChildren<Button>(true).Single(b => b.Name == "ButtonKeep")));
        game.Host.StepSeconds(0.3f);
        Assert.Equal(7, game.User.level);

        Assert.True(game.Host.Press(Find(s, "ButtonResetProgress")));
        Assert.True(game.Host.StepUntil(() => confirm.canClose, 2));
        Assert.True(game.Host.Press(confirm.GetComponentsInChildren<Button>(true).Single(b => b.Name == "ButtonReset")));
        // Read straight after the press, with no frame between, so the record is already reset
        // when the button's handler returns.
        Assert.Equal(1, game.User.level);
        Assert.Empty(game.User.unlockGalleryList);
        // Exactly one backup must exist. It is read with the same serializer as the live record
        // and must hold the old level and gallery entry, not the cleared ones.
        var backup = Assert.Single(Directory.GetFiles(GamePreferences.Current!.DirectoryPath, "user_data.backup-*.json"));
        var old = UserData.Json.Deserialize<UserData>(File.ReadAllText(backup))!;
        Assert.Equal(7, old.level);
        Assert.Contains(3, old.unlockGalleryList);
        // The scene is rebuilt from the fresh record.
        game.Host.Step(3);
        // The fixture still holds the Script of the old scene, so finding a different object
        // proves that the scene was built again.
        var fresh = game.Host.Runtime.FindObjectOfType<Script>()!;
        Assert.NotSame(game.Script, fresh);
    }
}
