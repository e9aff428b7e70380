/*
 * Builds the settings popup and its reset confirmation on a canvas and wires them to a
 * SettingsUIController. Build makes the panel first, then fills one column with rows in the order
 * of the calls, since each new row is spaced from the last one recorded in the controller's rows
 * list. Switch and LevelField make single rows, AddRow spaces and records them, and ResetConfirm
 * makes the second popup. The controller becomes a component only at the end, when the fields its
 * lifecycle methods read are filled in.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using static TraceTint.Game.UI.UIKit;

namespace TraceTint.Game.UI;

/// <summary>The settings panel and its reset confirmation, laid out on the canvas with the screen kit.</summary>
public static class SettingsLayout
{
    /// <summary>
    /// Centre of both buttons of a switch: 300 wide at 250, they span 100 to 400 from the row's
    /// centre, inside the row's half width of 410.
    /// </summary>
    private const float RowX = 250f;
    private static readonly Vector2 SwitchSize = new(300f, 120f);
    private const float PanelWidth = 920f;
    private const float RowWidth = 820f;
    private static readonly Vector2 SlideFrom = new(0f, 100f);
    private static readonly Vector2 SwitchLabelSize = new(480f, 110f);
    /// <summary>
    /// With a width of 480 the label runs from -410, the row's left edge, to 70, which leaves 30
    /// before the switch button at 100.
    /// </summary>
    private const float SwitchLabelX = -170f;
    private static readonly Vector2 ResetSize = new(720f, 130f);
    private static readonly Vector2 BuildLineSize = new(RowWidth, 80f);
    private static readonly Vector2 CheatLineSize = new(RowWidth, 70f);
    private const float LevelFieldGap = 170f, CheatLineGap = 110f;
    private static readonly Vector2 LevelRowSize = new(RowWidth, 130f);
    private static readonly Vector2 LevelBoxSize = new(420f, 120f);
    private static readonly Vector2 LevelTextSize = new(380f, 110f);
    private const float LevelBoxX = -110f;
    private static readonly Vector2 GoSize = new(240f, 120f);
    /// <summary>
    /// The 240 wide button spans 140 to 380; the level box, 420 wide around -110, ends at 100, so
    /// 40 stays free between them.
    /// </summary>
    private const float GoX = 260f;
    private static readonly Vector2 ConfirmSize = new(860f, 820f);
    private static readonly Vector2 ConfirmMessageSize = new(760f, 300f);
    private const float ConfirmMessageY = 60f;
    private static readonly Vector2 ConfirmButtonSize = new(340f, 130f);
    private const float ConfirmButtonsY = -250f;
    private const float ConfirmButtonGap = 60f;

    /// <summary>
    /// A null script still gives a complete panel, only its level field does nothing.
    /// OnProgressReset is left unset for the caller to fill in.
    /// </summary>
    public static SettingsUIController Build(RectTransform canvas, Script? script)
    {
        var parts = Popup(canvas, "SettingsPopup", new Vector2(PanelWidth, SettingsUIController.PanelHeight), "SETTINGS", slideFrom: SlideFrom);
        var panel = parts.Panel;
        // The rows hang from the panel's top, the first centred FirstRowY above the full panel's centre.
        var column = UIObjects.Create("Rows", panel).Anchor(TopCentre, new Vector2(RowWidth, 0f),
            new Vector2(0f, SettingsUIController.FirstRowY + SwitchSize.Y * 0.5f - SettingsUIController.PanelHeight * 0.5f));
        // Pivoted on its top edge, the column keeps its top in place and grows downwards when the
        // layout sets its height.
        column.pivot = TopCentre;
        // 480 + 60 - 750 = -210: the column starts 210 below the panel's top, so the centre of the
        // first row, 120 high, lies 270 below it.
        column.anchoredPosition = new Vector2(0f, SettingsUIController.FirstRowY + SwitchSize.Y * 0.5f - SettingsUIController.PanelHeight * 0.5f);
        var flow = column.Add<FlowLayout>();
        flow.childAlignment = TextAnchor.UpperCenter;
        flow.autoSize = Axes.Y;
        var c = new SettingsUIController
        {
            popup = parts.Fade,
            canvasGroup = parts.Root.SceneObject.GetComponent<CanvasGroup>()!,
            rectTransform = panel,
            title = parts.Title,
            rowColumn = flow,
        };

        // Rows from the top; a hidden row gives its place to the ones below (SettingsUIController.LayOutRows).
        (c.enabledMusicButton, c.disabledMusicButton) = Switch(c, column, "Music", "MUSIC", c.SetMusicEnabled, "music");
        (c.enabledSoundButton, c.disabledSoundButton) = Switch(c, column, "Sound", "SOUND", c.SetSoundEnabled, "sound");
        (c.enabledVibrationButton, c.disabledVibrationButton) = Switch(c, column, "Vibration", "VIBRATE", c.SetVibrationEnabled, "vibrate");
        // Takes the row added last, so this must directly follow the vibration switch; with
        // another row added in between, LayOutRows would hide that one instead.
        c.vibrationRow = c.rows[^1].Row.SceneObject;
        (c.enabledFullScreenButton, c.disabledFullScreenButton) = Switch(c, column, "FullScreen", "FULL SCREEN", c.SetFullScreenEnabled, null);
        (c.enabledConsentButton, c.disabledConsentButton) = Switch(c, column, "Consent", "SHARE USAGE DATA", c.SetConsentEnabled, null);

        var reset = PillButton(column, "ButtonResetProgress", TopCentre, Vector2.Zero, ResetSize, "replay", "RESET PROGRESS", Alert).Button;
        // The confirmation is built further down; AskResetProgress looks it up only when clicked,
        // so the order does no harm.
        reset.onClick.AddListener(c.AskResetProgress);
        AddRow(c, (RectTransform)reset.Transform, SettingsUIController.ResetGap);

        // The build line, standing on the panel's bottom; its taps count towards the developer tools.
        c.textInfo = Label(panel, "TextInfo", Vector2.Zero, BuildLineSize, 34, Ink.WithAlpha(0.6f));
        // Anchored to the bottom edge, the line moves with it when LayOutRows shortens the panel.
        c.textInfo.rectTransform.anchorMin = c.textInfo.rectTransform.anchorMax = BottomCentre;
        // Turns a distance from the full panel's centre into one from its bottom: 750 - 640 = 110,
        // the same at both panel heights.
        c.textInfo.rectTransform.anchoredPosition = new Vector2(0f, SettingsUIController.PanelHeight * 0.5f + SettingsUIController.BuildLineY);
        // The label has to receive pointer hits itself, as the button added to it has no graphic
        // of its own. The controller's Start adds the click listener.
        c.textInfo.raycastTarget = true;
        c.button = c.textInfo.rectTransform.Add<Button>();
        c.button.transition = SelectionTransition.None;
        c.button.focusable = false;

        c.inputlevel = LevelField(column, script);
        AddRow(c, (RectTransform)c.inputlevel.Transform, LevelFieldGap);
        var cheat = Label(column, "CheatObject", Vector2.Zero, CheatLineSize, 36, Alert, FontStyle.Bold);
        cheat.text = "DEVELOPER TOOLS ON";
        // Hands the label's object to the developerToolsBuilt hook while it is still active;
        // without a runtime, extensions or a handler the call is skipped.
        cheat.SceneObject.Runtime?.Get<GameExtensions>()?.developerToolsBuilt?.Invoke(cheat.SceneObject);
        c.cheatObject = cheat.SceneObject;
        AddRow(c, cheat.rectTransform, CheatLineGap);
        // Placed before they hide, so the developer rows show in their places.
        flow.Apply();
        c.inputlevel.SetActive(false);
        c.cheatObject.SetActive(false);
        // Sets the full height and lays the column out again, now without the two hidden developer
        // rows. The controller repeats this in Start and Show with the real state of the haptics.
        c.LayOutRows(showVibration: true);

        c.resetConfirm = ResetConfirm(canvas, c);
        // Attached last because Start uses the button, the build line and the switch pairs without
        // null checks.
        parts.Root.SceneObject.AddComponent(c);
        return c;
    }

    /// <summary>
    /// Adds a row to the column, <paramref name="gap"/> below the centre of the row above it: the
    /// design gives the distances centre to centre, the column keeps them as the space between edges.
    /// </summary>
    private static void AddRow(SettingsUIController c, RectTransform row, float gap)
    {
        // Must run before the row is recorded, while rows[^1] is still the row above. Two switch
        // rows 120 high with a gap of 150 end up 30 apart, edge to edge.
        if (c.rows.Count > 0) Below(row, c.rows[^1].Row, gap);
        // The first row has nothing above it, so its gap is stored as 0 whatever was passed.
        c.rows.Add((row, c.rows.Count == 0 ? 0f : gap));
    }

    // One switch row: its label and its pair of buttons on a row of its own, in the panel's column.
    private static (SceneObject On, SceneObject Off) Switch(SettingsUIController c, RectTransform column, string name, string label, Action<bool> set, string? icon)
    {
        var row = UIObjects.Create(name + "Row", column).Anchor(TopCentre, new Vector2(RowWidth, SwitchSize.Y));
        var text = Label(row, name + "Label", new Vector2(SwitchLabelX, 0f), SwitchLabelSize, 46, Ink, FontStyle.Bold);
        text.alignment = TextAnchor.MiddleLeft;
        text.text = label;
        // Both buttons share one place, as only one shows at a time. An icon "music" gives
        // "music-on" and "music-off"; null falls back to "done" and "close".
        var on = PillButton(row, "Enabled" + name + "Button", Centre, new Vector2(RowX, 0f), SwitchSize, icon is null ? "done" : icon + "-on", "ON", Go).Button;
        // The button shows the present state, so clicking ON switches off, and OFF below switches
        // on.
        on.onClick.AddListener(() => set(false));
        var off = PillButton(row, "Disabled" + name + "Button", Centre, new Vector2(RowX, 0f), SwitchSize, icon is null ? "close" : icon + "-off", "OFF", Ink.WithAlpha(0.4f)).Button;
        off.onClick.AddListener(() => set(true));
        // Starts the pair as on, with one button visible, until the controller's Start applies the
        // actual state.
        off.SceneObject.SetActive(false);
        AddRow(c, row, SettingsUIController.RowGap);
        return (on.SceneObject, off.SceneObject);
    }

    private static SceneObject LevelField(RectTransform column, Script? script)
    {
        var row = UIObjects.Create("InputLevel", column).Anchor(TopCentre, LevelRowSize);
        var box = Panel(row, "Field", Centre, new Vector2(LevelBoxX, 0f), LevelBoxSize, UISprites.RoundedRect, new Color(0.93f, 0.94f, 0.97f));
        box.rectTransform.pivot = Centre;
        var field = box.rectTransform.Add<InputField>();
        field.transition = SelectionTransition.None;
        field.contentType = InputContentType.IntegerNumber;
        field.characterLimit = DevTools.LevelDigits;
        field.textComponent = Label(box.rectTransform, "Text", Vector2.Zero, LevelTextSize, 50, Ink, FontStyle.Bold);
        field.placeholder = Label(box.rectTransform, "Placeholder", Vector2.Zero, LevelTextSize, 40, Ink.WithAlpha(0.4f));
        field.placeholder.text = "LEVEL";
        var go = PillButton(row, "ButtonGo", Centre, new Vector2(GoX, 0f), GoSize, "next", "GO", Calm).Button;
        if (script is not null)
        {
            // The script gets the field itself; the button and the submit event both end in
            // ChooseLevel, and the submitted text is not passed on.
            script.chooseLevelInput = field;
            go.onClick.AddListener(script.ChooseLevel);
            field.onSubmit.AddListener(_ => script.ChooseLevel());
        }
        // Returns the whole row, so that hiding it takes the box and its button away together.
        return row.SceneObject;
    }

    private static PopupFade ResetConfirm(RectTransform canvas, SettingsUIController c)
    {
        var parts = Popup(canvas, "ResetProgressPopup", ConfirmSize, "RESET PROGRESS?");
        var text = Label(parts.Panel, "Message", new Vector2(0f, ConfirmMessageY), ConfirmMessageSize, 40, Ink);
        text.text = SettingsUIController.ResetMessage;
        // Keep and reset side by side, of equal weight, centred under the message.
        var choices = UIObjects.Create("Choices", parts.Panel).Anchor(Centre, new Vector2(RowWidth, ConfirmButtonSize.Y), new Vector2(0f, ConfirmButtonsY));
        var row = choices.Add<FlowLayout>();
        row.direction = FlowDirection.Horizontal;
        row.spacing = ConfirmButtonGap;
        row.childAlignment = TextAnchor.MiddleCenter;
        var keep = PillButton(choices, "ButtonKeep", Centre, Vector2.Zero, ConfirmButtonSize, "back", "KEEP", Calm).Button;
        // Only closes the confirmation; the settings panel stays as it was.
        keep.onClick.AddListener(() => parts.Fade.Close());
        var yes = PillButton(choices, "ButtonReset", Centre, Vector2.Zero, ConfirmButtonSize, "replay", "RESET", Alert).Button;
        yes.onClick.AddListener(c.ConfirmResetProgress);
        // Runs once both buttons exist, since they were created at zero and get their places from
        // the layout.
        row.Apply();
        return parts.Fade;
    }
}
