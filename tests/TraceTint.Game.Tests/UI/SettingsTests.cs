/*
 * Tests the settings panel and what hangs on it, from switches and developer tools to the build
 * line and the progress reset, mostly in a whole game run by PlayFixture. A test opens the panel
 * through OpenSettings, as a player would, presses its buttons and checks the outcome in the
 * mixer, the window mode, the stored preferences or the user record. OptionSettings,
 * GamePreferences.Current and ServiceConsent.Current are static and speak for the running game, so
 * the test that needs two games ends the first before it starts the second.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Albums;
using TraceTint.Game.Audio;
using TraceTint.Game.Dev;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

public class SettingsTests
{
    /// <summary>
    /// Presses the HUD's own button, then waits for canClose, because the panel ignores Close
    /// during its opening.
    /// </summary>
    private static SettingsUIController OpenSettings(PlayFixture game)
    {
        Assert.True(game.Host.Press(game.Hud.buttonSettings));
        var settings = game.Host.Runtime.FindObjectOfType<SettingsUIController>()!;
        Assert.True(game.Host.StepUntil(() => settings.canClose, 2), "the settings panel did not open");
        return settings;
    }

    private static Button Find(SettingsUIController s, string name) =>
        s.GetComponentsInChildren<Button>(true).Single(b => b.Name == name);

    /// <summary>
    /// Reads the volume from the mixer itself, not from the setting: 0 with the switch on, -80 with
    /// it off.
    /// </summary>
    private static float Db(PlayFixture game, string parameter)
    {
        Assert.True(AudioSystem.Of(game.Host.Runtime).Mixer.GetFloat(parameter, out var v), $"no mixer parameter {parameter}");
        return v;
    }

    /// <summary>A gamepad's motors that can be plugged in and out.</summary>
    private sealed class Pad : IRumble
    {
        public bool IsConnected { get; set; } = true;
        public void Rumble(float lowFrequency, float highFrequency, float seconds) { }
        public void Stop() { }
    }

    /// <summary>The height of <paramref name="o"/>'s centre above the settings panel's centre, in the panel's units.</summary>
    private static float Y(SceneObject o)
    {
        // Climbs to the ancestor directly under the object that carries the SettingsUIController;
        // that is the panel. Going through screen coordinates makes heights comparable whatever
        // the parent of o is.
        var panel = o.Transform;
        while (panel.Parent is { } up && up.SceneObject.GetComponent<SettingsUIController>() is null) panel = up;
        var centre = ((RectTransform)o.Transform).GetScreenRect().Center;
        // Two decimals take off the float error of the trip through the screen, so differences
        // between rows can be compared exactly with RowGap.
        return MathF.Round(((RectTransform)panel).ScreenToLocal(centre).Y, 2);
    }

    /// <summary>
    /// The order matters: the stored values are compared with 0, 0, 0, 1 position by position.
    /// </summary>
    private static readonly string[] SwitchKeys = ["music", "sound", "vibrate", "fullscreen"];

    [Fact]
    public void Every_switch_is_applied_stored_and_kept_across_a_restart()
    {
        var dir2 = Path.Combine(Path.GetTempPath(), "tt-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new PlayFixture(rumble: new Pad()))
            {
                var s = OpenSettings(game);
                Assert.Equal(0f, Db(game, "MusicVolume"));
                Assert.Equal(0f, Db(game, "EffectVolume"));
                Assert.True(s.enabledMusicButton.ActiveSelf && !s.disabledMusicButton.ActiveSelf);

                // A switch is a pair of buttons of which one is shown. The one named Enabled
                // stands for the on state, so pressing it turns the switch off.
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
                // The default of -1 tells a key that was never stored from one stored as 0.
                Assert.Equal([0, 0, 0, 1], SwitchKeys.Select(k => prefs.GetInt(k, -1)));
                Assert.Equal("granted", prefs.GetString("services_consent"));

                // No haptic while vibration is off.
                var before = game.HapticsPlayed;
                game.Script.Vibrate(HapticTypes.Selection);
                Assert.Equal(before, game.HapticsPlayed);

                // Flush comes first because the copy is taken from the file: a value still held in
                // memory would be missing from it.
                prefs.Flush();
                Directory.CreateDirectory(dir2);
                File.Copy(prefs.FilePath, Path.Combine(dir2, Path.GetFileName(prefs.FilePath)));
            }

            // Disposed at the end of the try block, before finally deletes its folder. Mixer and
            // window mode are checked before the panel is opened, which shows that stored values
            // are applied at start and not by the panel.
            using var again = new PlayFixture(dataDir: dir2, rumble: new Pad());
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
    public void The_vibration_switch_shows_only_while_a_pad_that_can_rumble_is_connected_and_its_place_closes_up_without_it()
    {
        var pad = new Pad { IsConnected = false };
        using var game = new PlayFixture(rumble: pad);
        var s = OpenSettings(game);
        // Listed from top to bottom: the checks below subtract each row's height from that of the
        // row above it.
        string[] rows = ["MusicRow", "SoundRow", "VibrationRow", "FullScreenRow", "ConsentRow"];
        SceneObject Row(string name) => s.rows.Single(r => r.Row.Name == name).Row.SceneObject;
        var reset = Find(s, "ButtonResetProgress").SceneObject;

        // No pad: no row, the rows below it move up and the panel is a row shorter, with the
        // title, the rows and the build line as far from its edges as with every row.
        Assert.False(Row("VibrationRow").ActiveInHierarchy);
        var shown = rows.Where(r => r != "VibrationRow").Select(r => Y(Row(r))).ToList();
        Assert.Equal(Enumerable.Repeat(SettingsUIController.RowGap, 3), shown.Zip(shown.Skip(1), (a, b) => a - b));
        Assert.Equal(SettingsUIController.ResetGap, shown[^1] - Y(reset));
        var height = s.rectTransform.sizeDelta.Y;
        Assert.Equal(SettingsUIController.PanelHeight - SettingsUIController.RowGap, height);
        // Half the height minus a y is the distance from the top edge; half the height plus a y is
        // that from the bottom. As the panel is one RowGap shorter, equal distances put the first
        // row RowGap / 2 below FirstRowY and the build line RowGap / 2 above BuildLineY.
        Assert.Equal(SettingsUIController.PanelHeight / 2f - SettingsUIController.FirstRowY, height / 2f - shown[0]);
        Assert.Equal(SettingsUIController.PanelHeight / 2f + SettingsUIController.BuildLineY, height / 2f + Y(s.textInfo.SceneObject));
        Assert.Equal(90f, height / 2f - Y(s.title!.SceneObject));
        // Tab never lands on a switch that is not there.
        for (var i = 0; i < 12; i++)
        {
            game.Host.PressKey(Key.Tab);
            Assert.DoesNotContain("Vibration", FocusNavigator.Of(game.Host.Runtime).focused?.Name ?? "");
        }

        // Plugged in: at the next opening the switch is back in its place between sound and full screen.
        s.Close();
        game.Host.StepSeconds(0.5f);
        pad.IsConnected = true;
        s = OpenSettings(game);
        Assert.True(Row("VibrationRow").ActiveInHierarchy);
        Assert.True(s.enabledVibrationButton.ActiveInHierarchy);
        var all = rows.Select(r => Y(Row(r))).ToList();
        Assert.Equal(SettingsUIController.FirstRowY, all[0]);
        Assert.Equal(Enumerable.Repeat(SettingsUIController.RowGap, 4), all.Zip(all.Skip(1), (a, b) => a - b));
        Assert.Equal(SettingsUIController.PanelHeight, s.rectTransform.sizeDelta.Y);
        Assert.True(game.Host.Press(s.enabledVibrationButton.GetComponent<Button>()!));
        Assert.False(OptionSettings.vibrateEnabled);
    }

    /// <summary>
    /// The cases fix the rules: bracketed parts go, along with any doubled space they leave, text
    /// from the first slash on goes, and outer spaces are trimmed. So "  Adreno (TM) 640  " gives
    /// "-Adreno 640". An empty or null name gives no suffix, not even the dash.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", "-llvmpipe")]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "-Mesa Intel UHD Graphics 620")]
    [InlineData("NVIDIA GeForce GTX 1060 6GB/PCIe/SSE2", "-NVIDIA GeForce GTX 1060 6GB")]
    [InlineData("AMD Radeon RX 580 Series (polaris10, LLVM 15.0.6, DRM 3.49, 6.1.0-18-amd64)", "-AMD Radeon RX 580 Series")]
    [InlineData("  Adreno (TM) 640  ", "-Adreno 640")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_build_line_names_the_version_and_the_device_as_a_player_knows_it(string? device, string suffix)
    {
        var version = typeof(SettingsUIController).Assembly.GetName().Version!.ToString(3);
        Assert.Equal("v" + version + suffix, SettingsUIController.BuildLine(device));
    }

    [Fact]
    public void Every_button_clicks_including_those_of_screens_built_later_and_close_waits_for_the_opening()
    {
        using var game = new PlayFixture();
        // This is the host's own list and later presses add to it, so it is cleared before a press
        // that is to be counted. One entry then proves a single click sound.
        var played = game.Host.Audio.Played;
        played.Clear();
        Assert.True(game.Host.Press(game.Hud.buttonSettings));
        Assert.Equal([ClickSound.Name], played);

        var s = game.Host.Runtime.FindObjectOfType<SettingsUIController>()!;
        s.Close(); // during the opening fade: ignored
        game.Host.StepSeconds(0.3f);
        // Still open after the fade: the early Close was dropped, not put off until the panel
        // could close.
        Assert.Equal(PopupState.Open, s.popup.state);
        Assert.Equal(s.startAnchoredPosition, s.rectTransform.anchoredPosition);
        Assert.Equal(s.startAnchoredPosition + new Vector2(0f, 100f), s.hiddenAnchoredPosition);

        // A popup made after the scene was built gets the click too; a control may mute it.
        var canvas = (RectTransform)game.Hud.Transform.Parent!;
        var later = UIKit.Popup(canvas, "Later", new Vector2(600f, 600f), "LATER");
        later.Fade.Open();
        game.Host.StepSeconds(0.3f);
        played.Clear();
        Assert.True(game.Host.Press(later.Close));
        Assert.Equal([ClickSound.Name], played);
        // Mute is set on this one button. The popup is opened again for a second press, which must
        // add nothing to the list.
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
        using var log = Log.Capture();
        var s = OpenSettings(game);
        for (var i = 0; i < 9; i++) Assert.True(game.Host.Press(s.button));
        Assert.False(s.inputlevel!.ActiveSelf || s.cheatObject!.ActiveSelf);
        Assert.True(game.Host.Press(s.button));
        game.Host.Step();
        // One expectation serves both cases: with dev the tenth tap shows the tools and applies
        // the cheats, without it the fields keep their starting values.
        Assert.Equal(dev, s.inputlevel.ActiveSelf);
        Assert.Equal(dev, s.cheatObject!.ActiveSelf);
        Assert.Equal(dev, game.User.adsData.removedAds);
        Assert.Equal(dev ? 20 : 0, game.User.unlockSkinIndex);

        // Refused outright without --dev, even when called directly.
        CheatController.Apply();
        game.Script.chooseLevelInput!.text = "7";
        game.Script.ChooseLevel();
        // Without dev the test ends here: ads and level are unchanged although both calls were
        // made, and the log says why.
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
        // The x is dropped, leaving 129 with the caret at 3. Backspace gives 12, Left moves the
        // caret to 1, and the 0 goes in there: 102, not 120.
        foreach (var ch in "1x29") game.Host.Runtime.Input.Enqueue(InputEvent.Typed(ch));
        game.Host.Step();
        Assert.Equal("129", field.text);
        Assert.Equal(3, field.caretPosition);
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
        // Eight nines are cut to six. 999999 is still past the bound of 100000, so Enter leaves
        // the level at 102 and logs a warning.
        Assert.Equal("999999", field.text);
        game.Host.PressKey(Key.Enter);
        Assert.Equal(102, game.User.level);
        Assert.True(log.Contains("level 999999 is outside 1 to 100000", LogLevel.Warning));

        // Closing the panel starts the count again.
        s.Close();
        game.Host.StepSeconds(0.4f);
        // With the count at zero, the reopened panel hides the field until it has been tapped ten
        // times anew.
        Assert.Equal(0, s.clickCount);
        s = OpenSettings(game);
        Assert.False(s.inputlevel!.ActiveSelf);
    }

    /// <summary>
    /// Gives the field the focus that typed characters need. The centre is taken to world space and
    /// used directly as the tap's position, so this relies on a canvas whose world units are screen
    /// pixels.
    /// </summary>
    private static void TapField(PlayFixture game, InputField field)
    {
        var r = (RectTransform)field.Transform;
        var centre = Vector3.Transform(new Vector3(r.rect.Center, 0f), r.LocalToWorldMatrix);
        game.Host.Tap(new Vector2(centre.X, centre.Y));
        game.Host.Step();
        Assert.True(field.isFocused);
    }

    /// <summary>
    /// A plain + 1 on int.MaxValue would wrap to a negative level in unchecked arithmetic;
    /// NextLevel stays at the maximum. The value one below shows that the last real step is still
    /// taken.
    /// </summary>
    [Fact]
    public void The_level_after_the_largest_integer_does_not_wrap()
    {
        Assert.Equal(2, DevTools.NextLevel(1));
        Assert.Equal(int.MaxValue, DevTools.NextLevel(int.MaxValue - 1));
        Assert.Equal(int.MaxValue, DevTools.NextLevel(int.MaxValue));
    }

    [Fact]
    public void Reset_progress_asks_first_keeps_a_backup_and_starts_the_record_again()
    {
        using var game = new PlayFixture();
        game.User.level = 7;
        game.User.unlockGalleryList.Add(3);
        var s = OpenSettings(game);
        Assert.True(game.Host.Press(Find(s, "ButtonResetProgress")));
        var confirm = s.resetConfirm!;
        Assert.True(game.Host.StepUntil(() => confirm.canClose, 2));
        // First round: the answer is to keep, and the level stays 7. This round may leave no
        // backup, since the check after the second round allows a single file.
        Assert.True(game.Host.Press(confirm.GetComponentsInChildren<Button>(true).Single(b => b.Name == "ButtonKeep")));
        game.Host.StepSeconds(0.3f);
        Assert.Equal(7, game.User.level);

        Assert.True(game.Host.Press(Find(s, "ButtonResetProgress")));
        Assert.True(game.Host.StepUntil(() => confirm.canClose, 2));
        Assert.True(game.Host.Press(confirm.GetComponentsInChildren<Button>(true).Single(b => b.Name == "ButtonReset")));
        Assert.Equal(1, game.User.level);
        Assert.Empty(game.User.unlockGalleryList);
        var backup = Assert.Single(Directory.GetFiles(GamePreferences.Current!.DirectoryPath, "user_data.backup-*.json"));
        // Reading the backup with the game's own serializer shows that it is a whole record, with
        // the old level and gallery in it.
        var old = UserData.Json.Deserialize<UserData>(File.ReadAllText(backup))!;
        Assert.Equal(7, old.level);
        Assert.Contains(3, old.unlockGalleryList);
        // The scene is rebuilt from the fresh record.
        game.Host.Step(3);
        var fresh = game.Host.Runtime.FindObjectOfType<Script>()!;
        // The fixture still holds the Script of the old scene, so after a reset the live one has
        // to be looked up in the runtime.
        Assert.NotSame(game.Script, fresh);
    }

    [Fact]
    public void Reset_progress_keeps_what_its_confirmation_says_it_keeps_the_album_and_the_settings()
    {
        using var game = new PlayFixture();
        // Wins a level through play, so that the album holds a real picture and there is progress
        // to lose.
        game.TraceAllOutlines();
        game.PaintAllRegions();
        Assert.True(game.Host.StepUntil(() => game.Script.isLevelWon, 5));
        var album = Album.Of(game.Host.Runtime)!;
        // Flush and a step come before the entries are counted, so that the new picture is among
        // them.
        album.Flush();
        game.Host.Step();
        var picture = Assert.Single(album.Entries);
        game.PressNext();
        Assert.Equal(2, game.User.level);
        Assert.True(game.Host.StepUntil(() => Script.IsOffered(game.Hud.buttonSettings), 10), "the next level did not come");
        game.Host.StepSeconds(1f);

        var s = OpenSettings(game);
        // Music is switched off so that the kept setting differs from the default; a reset of the
        // preferences would show up as music being on again.
        Assert.True(game.Host.Press(Find(s, "EnabledMusicButton")));
        Assert.True(game.Host.Press(Find(s, "ButtonResetProgress")));
        var confirm = s.resetConfirm!;
        Assert.True(game.Host.StepUntil(() => confirm.canClose, 2));
        var message = confirm.GetComponentsInChildren<Text>(true).Single(t => t.Name == "Message").text;
        Assert.Contains("Kept: every picture in My pictures, your settings", message);
        Assert.True(game.Host.Press(confirm.GetComponentsInChildren<Button>(true).Single(b => b.Name == "ButtonReset")));
        game.Host.Step(3);

        Assert.Equal(1, game.User.level);
        // The album is fetched anew because the scene was rebuilt. The picture is then checked in
        // three places: the live album, a fresh reading of the folder and the file itself.
        Assert.Equal(picture.pngPath, Assert.Single(Album.Of(game.Host.Runtime)!.Entries).pngPath);
        Assert.Single(Album.Read(album.Folder));
        Assert.True(File.Exists(picture.pngPath));
        Assert.False(OptionSettings.musicEnabled);
        Assert.Equal(0, GamePreferences.Current!.GetInt("music", -1));
    }
}
