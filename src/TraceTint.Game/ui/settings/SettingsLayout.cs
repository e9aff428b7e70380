/*
 * Lays out the settings panel and connects every control to a SettingsUIController. The controller
 * exists before the rows, so its methods can be passed in as click handlers, and it is attached
 * only once its fields are filled. The layout shows provisional states; the controller's Start
 * then writes the stored ones. The reset button only opens a second popup, whose own button does
 * the reset.
 */
using System.Numerics;
using TraceTint.Engine;
using static TraceTint.Game.UIKit;

namespace TraceTint.Game;

/// <summary>The settings panel and its reset confirmation, laid out on the canvas with the screen kit.</summary>
public static class SettingsLayout
{
    /// <summary>
    /// Both buttons of a switch share this x and the same size, so ON and OFF replace each other in
    /// place.
    /// </summary>
    private const float RowX = 250f;
    private static readonly Vector2 SwitchSize = new(300f, 120f);

    /// <summary>
    /// A null script still gives a whole panel; only the level field's GO button and submit stay
    /// unconnected.
    /// </summary>
    public static SettingsUIController Build(RectTransform canvas, Script? script)
    {
        var parts = Popup(canvas, "SettingsPopup", new Vector2(920f, 1500f), "SETTINGS", slideFrom: new Vector2(0f, 100f));
        var panel = parts.Panel;
        var c = new SettingsUIController
        {
            popup = parts.Fade,
            canvasGroup = parts.Root.SceneObject.GetComponent<CanvasGroup>()!,
            rectTransform = panel,
        };

        // A running height that the arguments below lower as they are evaluated, so the order of
        // these statements sets the order of the rows: 480, 330, 180, 30, -120, then -300 for the
        // reset button. The level field and the developer label are placed from that last value,
        // at -470 and -580.
        var y = 480f;
        (c.enabledMusicButton, c.disabledMusicButton) = Switch(panel, "Music", "MUSIC", y, c.SetMusicEnabled, "music");
        (c.enabledSoundButton, c.disabledSoundButton) = Switch(panel, "Sound", "SOUND", y -= 150f, c.SetSoundEnabled, "sound");
        (c.enabledVibrationButton, c.disabledVibrationButton) = Switch(panel, "Vibration", "VIBRATE", y -= 150f, c.SetVibrationEnabled, "vibrate");
        (c.enabledFullScreenButton, c.disabledFullScreenButton) = Switch(panel, "FullScreen", "FULL SCREEN", y -= 150f, c.SetFullScreenEnabled, null);
        (c.enabledConsentButton, c.disabledConsentButton) = Switch(panel, "Consent", "SHARE USAGE DATA", y -= 150f, c.SetConsentEnabled, null);

        var reset = PillButton(panel, "ButtonResetProgress", Centre, new Vector2(0f, y -= 180f), new Vector2(720f, 130f), "replay", "RESET PROGRESS", Alert).Button;
        // AskResetProgress reads resetConfirm when tapped, so it does not matter that the
        // confirmation is built further down.
        reset.onClick.AddListener(c.AskResetProgress);

        // The build line; its taps count towards the developer tools.
        c.textInfo = Label(panel, "TextInfo", new Vector2(0f, -640f), new Vector2(820f, 80f), 34, Ink.WithAlpha(0.6f));
        // Lets the text itself receive taps. No listener is added here, because the controller's
        // Start adds the one that counts them.
        c.textInfo.raycastTarget = true;
        c.button = c.textInfo.rectTransform.Add<Button>();
        c.button.transition = SelectionTransition.None;
        c.button.focusable = false;

        c.inputlevel = LevelField(panel, script, new Vector2(-90f, y - 170f));
        var cheat = Label(panel, "CheatObject", new Vector2(0f, y - 280f), new Vector2(820f, 70f), 36, Alert, FontStyle.Bold);
        cheat.text = "DEVELOPER TOOLS ON";
        cheat.SceneObject.AddComponent<CheatController>();
        c.cheatObject = cheat.SceneObject;
        // Hidden from the start, since the controller's OnDisable hides them only when it is
        // disabled, and its OnClick shows them at the tenth tap of a --dev run.
        c.inputlevel.SetActive(false);
        c.cheatObject.SetActive(false);

        c.resetConfirm = ResetConfirm(canvas, c);
        // Attached last because Start uses the build line, its button and the music, sound and
        // vibration pairs without null checks.
        parts.Root.SceneObject.AddComponent(c);
        return c;
    }

    /// <summary>
    /// Each button sends the opposite of what it shows: tapping ON calls set(false). The buttons do
    /// not swap themselves; set has to do it, as SetMusicEnabled does through Pair. The full-screen
    /// row relies on this, since it shows the state the window reports, not the one requested. An
    /// icon of "music" becomes "music-on" and "music-off"; null uses "done" and "close".
    /// </summary>
    private static (SceneObject On, SceneObject Off) Switch(RectTransform panel, string name, string label, float y, Action<bool> set, string? icon)
    {
        var text = Label(panel, name + "Label", new Vector2(-170f, y), new Vector2(480f, 110f), 46, Ink, FontStyle.Bold);
        text.alignment = TextAnchor.MiddleLeft;
        text.text = label;
        var on = PillButton(panel, "Enabled" + name + "Button", Centre, new Vector2(RowX, y), SwitchSize, icon is null ? "done" : icon + "-on", "ON", Go).Button;
        on.onClick.AddListener(() => set(false));
        var off = PillButton(panel, "Disabled" + name + "Button", Centre, new Vector2(RowX, y), SwitchSize, icon is null ? "close" : icon + "-off", "OFF", Ink.WithAlpha(0.4f)).Button;
        off.onClick.AddListener(() => set(true));
        // Keeps one button of the pair showing until Start applies the real state.
        off.SceneObject.SetActive(false);
        return (on.SceneObject, off.SceneObject);
    }

    private static SceneObject LevelField(RectTransform panel, Script? script, Vector2 pos)
    {
        var row = UIObjects.Create("InputLevel", panel).Anchor(Centre, new Vector2(820f, 130f), new Vector2(0f, pos.Y));
        var box = Panel(row, "Field", Centre, new Vector2(-110f, 0f), new Vector2(420f, 120f), UISprites.RoundedRect, new Color(0.93f, 0.94f, 0.97f));
        box.rectTransform.pivot = Centre;
        box.rectTransform.anchoredPosition = new Vector2(-110f, 0f);
        var field = box.rectTransform.Add<InputField>();
        field.transition = SelectionTransition.None;
        field.contentType = InputContentType.IntegerNumber;
        // Six digits are enough for the highest jump level, 100000, and the largest entry, 999999,
        // still fits an int.
        field.characterLimit = DevTools.LevelDigits;
        field.textComponent = Label(box.rectTransform, "Text", Vector2.Zero, new Vector2(380f, 110f), 50, Ink, FontStyle.Bold);
        field.placeholder = Label(box.rectTransform, "Placeholder", Vector2.Zero, new Vector2(380f, 110f), 40, Ink.WithAlpha(0.4f));
        field.placeholder.text = "LEVEL";
        var go = PillButton(row, "ButtonGo", Centre, new Vector2(260f, 0f), new Vector2(240f, 120f), "next", "GO", Calm).Button;
        if (script is not null)
        {
            script.chooseLevelInput = field;
            go.onClick.AddListener(script.ChooseLevel);
            // Enter and GO take the same path. The submitted text is dropped because the script
            // already holds the field.
            field.onSubmit.AddListener(_ => script.ChooseLevel());
        }
        return row.SceneObject;
    }

    /// <summary>
    /// KEEP only closes this popup. RESET goes through ConfirmResetProgress, which closes it at
    /// once and runs OnProgressReset only if the backup was written, so the promise of a kept copy
    /// in the message depends on ProgressReset.
    /// </summary>
    private static PopupFade ResetConfirm(RectTransform canvas, SettingsUIController c)
    {
        var parts = Popup(canvas, "ResetProgressPopup", new Vector2(860f, 760f), "RESET PROGRESS?");
        var text = Label(parts.Panel, "Message", new Vector2(0f, 70f), new Vector2(760f, 260f), 40, Ink);
        text.text = "Your levels, pictures and pens start again from the beginning.\nA copy of the old progress is kept.";
        var keep = PillButton(parts.Panel, "ButtonKeep", Centre, new Vector2(-200f, -230f), new Vector2(340f, 130f), "back", "KEEP", Calm).Button;
        keep.onClick.AddListener(() => parts.Fade.Close());
        var yes = PillButton(parts.Panel, "ButtonReset", Centre, new Vector2(200f, -230f), new Vector2(340f, 130f), "replay", "RESET", Alert).Button;
        yes.onClick.AddListener(c.ConfirmResetProgress);
        return parts.Fade;
    }
}
