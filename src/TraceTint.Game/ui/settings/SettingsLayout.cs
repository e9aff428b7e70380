using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using static TraceTint.Game.UI.UIKit;

namespace TraceTint.Game.UI;

/// <summary>The settings panel and its reset confirmation, laid out on the canvas with the screen kit.</summary>
public static class SettingsLayout
{
    private const float RowX = 250f;
    private static readonly Vector2 SwitchSize = new(300f, 120f);

    public static SettingsUIController Build(RectTransform canvas, Script? script)
    {
        var parts = Popup(canvas, "SettingsPopup", new Vector2(920f, SettingsUIController.PanelHeight), "SETTINGS", slideFrom: new Vector2(0f, 100f));
        var panel = parts.Panel;
        var c = new SettingsUIController
        {
            popup = parts.Fade,
            canvasGroup = parts.Root.SceneObject.GetComponent<CanvasGroup>()!,
            rectTransform = panel,
            title = parts.Title,
        };

        // Rows from the top; a hidden row gives its place to the ones below (SettingsUIController.LayOutRows).
        (c.enabledMusicButton, c.disabledMusicButton) = Switch(c, panel, "Music", "MUSIC", c.SetMusicEnabled, "music");
        (c.enabledSoundButton, c.disabledSoundButton) = Switch(c, panel, "Sound", "SOUND", c.SetSoundEnabled, "sound");
        (c.enabledVibrationButton, c.disabledVibrationButton) = Switch(c, panel, "Vibration", "VIBRATE", c.SetVibrationEnabled, "vibrate");
        c.vibrationRow = c.rows[^1].Row.SceneObject;
        (c.enabledFullScreenButton, c.disabledFullScreenButton) = Switch(c, panel, "FullScreen", "FULL SCREEN", c.SetFullScreenEnabled, null);
        (c.enabledConsentButton, c.disabledConsentButton) = Switch(c, panel, "Consent", "SHARE USAGE DATA", c.SetConsentEnabled, null);

        var reset = PillButton(panel, "ButtonResetProgress", Centre, Vector2.Zero, new Vector2(720f, 130f), "replay", "RESET PROGRESS", Alert).Button;
        reset.onClick.AddListener(c.AskResetProgress);
        c.rows.Add(((RectTransform)reset.Transform, SettingsUIController.ResetGap));

        // The build line; its taps count towards the developer tools.
        c.textInfo = Label(panel, "TextInfo", new Vector2(0f, SettingsUIController.BuildLineY), new Vector2(820f, 80f), 34, Ink.WithAlpha(0.6f));
        c.textInfo.raycastTarget = true;
        c.button = c.textInfo.rectTransform.Add<Button>();
        c.button.transition = SelectionTransition.None;
        c.button.focusable = false;

        c.inputlevel = LevelField(panel, script, Vector2.Zero);
        c.rows.Add(((RectTransform)c.inputlevel.Transform, 170f));
        var cheat = Label(panel, "CheatObject", Vector2.Zero, new Vector2(820f, 70f), 36, Alert, FontStyle.Bold);
        cheat.text = "DEVELOPER TOOLS ON";
        cheat.SceneObject.Runtime?.Get<GameExtensions>()?.developerToolsBuilt?.Invoke(cheat.SceneObject);
        c.cheatObject = cheat.SceneObject;
        c.rows.Add((cheat.rectTransform, 110f));
        c.inputlevel.SetActive(false);
        c.cheatObject.SetActive(false);
        c.LayOutRows(showVibration: true);

        c.resetConfirm = ResetConfirm(canvas, c);
        parts.Root.SceneObject.AddComponent(c);
        return c;
    }

    // One switch row: its label and its pair of buttons on a row of its own, placed by LayOutRows.
    private static (SceneObject On, SceneObject Off) Switch(SettingsUIController c, RectTransform panel, string name, string label, Action<bool> set, string? icon)
    {
        var row = UIObjects.Create(name + "Row", panel).Anchor(Centre, new Vector2(820f, SwitchSize.Y), Vector2.Zero);
        var text = Label(row, name + "Label", new Vector2(-170f, 0f), new Vector2(480f, 110f), 46, Ink, FontStyle.Bold);
        text.alignment = TextAnchor.MiddleLeft;
        text.text = label;
        var on = PillButton(row, "Enabled" + name + "Button", Centre, new Vector2(RowX, 0f), SwitchSize, icon is null ? "done" : icon + "-on", "ON", Go).Button;
        on.onClick.AddListener(() => set(false));
        var off = PillButton(row, "Disabled" + name + "Button", Centre, new Vector2(RowX, 0f), SwitchSize, icon is null ? "close" : icon + "-off", "OFF", Ink.WithAlpha(0.4f)).Button;
        off.onClick.AddListener(() => set(true));
        off.SceneObject.SetActive(false);
        c.rows.Add((row, c.rows.Count == 0 ? 0f : SettingsUIController.RowGap));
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
        field.characterLimit = DevTools.LevelDigits;
        field.textComponent = Label(box.rectTransform, "Text", Vector2.Zero, new Vector2(380f, 110f), 50, Ink, FontStyle.Bold);
        field.placeholder = Label(box.rectTransform, "Placeholder", Vector2.Zero, new Vector2(380f, 110f), 40, Ink.WithAlpha(0.4f));
        field.placeholder.text = "LEVEL";
        var go = PillButton(row, "ButtonGo", Centre, new Vector2(260f, 0f), new Vector2(240f, 120f), "next", "GO", Calm).Button;
        if (script is not null)
        {
            script.chooseLevelInput = field;
            go.onClick.AddListener(script.ChooseLevel);
            field.onSubmit.AddListener(_ => script.ChooseLevel());
        }
        return row.SceneObject;
    }

    private static PopupFade ResetConfirm(RectTransform canvas, SettingsUIController c)
    {
        var parts = Popup(canvas, "ResetProgressPopup", new Vector2(860f, 820f), "RESET PROGRESS?");
        var text = Label(parts.Panel, "Message", new Vector2(0f, 60f), new Vector2(760f, 300f), 40, Ink);
        text.text = SettingsUIController.ResetMessage;
        var keep = PillButton(parts.Panel, "ButtonKeep", Centre, new Vector2(-200f, -250f), new Vector2(340f, 130f), "back", "KEEP", Calm).Button;
        keep.onClick.AddListener(() => parts.Fade.Close());
        var yes = PillButton(parts.Panel, "ButtonReset", Centre, new Vector2(200f, -250f), new Vector2(340f, 130f), "replay", "RESET", Alert).Button;
        yes.onClick.AddListener(c.ConfirmResetProgress);
        return parts.Fade;
    }
}
