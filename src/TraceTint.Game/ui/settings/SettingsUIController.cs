using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Audio;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// The settings panel: music, sound and vibration switches (applied to the mixer and stored under
/// "music", "sound" and "vibrate"; the vibration switch only while something can vibrate), full
/// screen, the choice about sharing usage records, a reset of the progress behind a confirmation,
/// and the build line. Each switch is a pair of buttons of which
/// exactly one is shown; the shown one sets the opposite state. Opening and closing follow the popup
/// pattern (fade and a slide from 100 units above; close requests are ignored while it opens).
/// With the game started with <c>--dev</c>, ten taps on the build line reveal the level field and
/// the developer tools; the count starts again whenever the panel closes.
/// </summary>
public sealed class SettingsUIController : Component
{
    public const int RevealClicks = 10;

    public PopupFade popup = null!;
    public CanvasGroup canvasGroup = null!;
    public RectTransform rectTransform = null!;
    public SceneObject enabledMusicButton = null!, disabledMusicButton = null!;
    public SceneObject enabledSoundButton = null!, disabledSoundButton = null!;
    public SceneObject enabledVibrationButton = null!, disabledVibrationButton = null!;
    public SceneObject? enabledFullScreenButton, disabledFullScreenButton;
    public SceneObject? enabledConsentButton, disabledConsentButton;
    public Text textInfo = null!;
    public AudioMaster? audioMaster;
    public SceneObject? inputlevel;
    public SceneObject? cheatObject;
    public Button button = null!;
    public int clickCount;

    /// <summary>What the reset confirmation says: what starts again (the player record) and what stays (the album, the settings, a backup).</summary>
    public const string ResetMessage =
        "Your levels, themes, gallery progress and pens start again from the beginning.\n\n" +
        "Kept: every picture in My pictures, your settings and a copy of the old progress.";

    /// <summary>The confirmation asked before the progress is reset.</summary>
    public PopupFade? resetConfirm;

    /// <summary>Runs after a reset (the scene reloads from the fresh record).</summary>
    public Action? OnProgressReset;

    public bool musicEnabled, soundEnabled, vibrateEnabled;

    /// <summary>The panel's rows from the top (switches, reset, the developer rows), each with its distance from the row above, centre to centre.</summary>
    public readonly List<(RectTransform Row, float Gap)> rows = new();

    /// <summary>The vibration switch's row: shown only while the device can vibrate (<see cref="IHaptics.IsAvailable"/>).</summary>
    public SceneObject? vibrationRow;

    /// <summary>The panel's title, in the popup's header at the same distance from the panel's top edge whatever its height.</summary>
    public Text? title;

    /// <summary>The panel's height with every row; Y (from its centre) of the first row and of the build line; the distances between switch rows and to the reset button.</summary>
    public const float PanelHeight = 1500f, FirstRowY = 480f, BuildLineY = -640f, RowGap = 150f, ResetGap = 180f;

    public bool canClose => popup.canClose;
    public Vector2 startAnchoredPosition => popup.startAnchoredPosition;
    public Vector2 hiddenAnchoredPosition => popup.hiddenAnchoredPosition;

    protected override void Start()
    {
        button.onClick.AddListener(OnClick);
        OptionSettings.Initialize();
        audioMaster = AudioMaster.GetInstance();
        textInfo.text = BuildLine(Runtime.Get<IGraphics>()?.DeviceName);
        SetMusicEnabled(OptionSettings.musicEnabled);
        SetSoundEnabled(OptionSettings.soundEnabled);
        SetVibrationEnabled(OptionSettings.vibrateEnabled);
        ShowFullScreen(DisplaySettings.IsFullScreen);
        ShowConsent();
        ShowVibrationIfAvailable();
        if (Runtime.Get<IWindowMode>() is { } window) window.FullScreenChanged += ShowFullScreen;
        if (ServiceConsent.Current is { } consent) consent.Changed += _ => ShowConsent();
    }

    protected override void OnDestroy()
    {
        if (Runtime.Current?.Get<IWindowMode>() is { } window) window.FullScreenChanged -= ShowFullScreen;
    }

    /// <summary>
    /// "v", the version, "-" and the graphics device's name, without blanks between; the name as a
    /// player knows the device, without the driver's details in brackets or after a slash
    /// ("llvmpipe (LLVM 19.1.7, 256 bits)" reads "llvmpipe"). Without a name, the version alone.
    /// </summary>
    public static string BuildLine(string? device)
    {
        var version = "v" + (typeof(SettingsUIController).Assembly.GetName().Version?.ToString(3) ?? "0");
        var name = DeviceShortName(device);
        return name.Length == 0 ? version : version + "-" + name;
    }

    private static string DeviceShortName(string? device)
    {
        if (string.IsNullOrWhiteSpace(device)) return "";
        var name = new System.Text.StringBuilder(device.Length);
        var depth = 0;
        foreach (var c in device)
        {
            if (c == '/' && depth == 0) break;
            if (c == '(') { depth++; continue; }
            if (c == ')' && depth > 0) { depth--; continue; }
            if (depth > 0) continue;
            // One blank between words, none doubled where a bracket was taken out.
            if (char.IsWhiteSpace(c)) { if (name.Length > 0 && name[^1] != ' ') name.Append(' '); continue; }
            name.Append(c);
        }
        return name.ToString().Trim();
    }

    protected override void OnDisable()
    {
        clickCount = 0;
        inputlevel?.SetActive(false);
        cheatObject?.SetActive(false);
    }

    /// <summary>The column the rows stand in, from the panel's top (<see cref="SettingsLayout"/>).</summary>
    public FlowLayout? rowColumn;

    /// <summary>
    /// Shows or hides the vibration row. Without it the rows below move up into its place and the
    /// panel is one row shorter; the rows hang from its top and the build line stands on its bottom,
    /// so they keep their distances from its edges.
    /// </summary>
    public void LayOutRows(bool showVibration)
    {
        vibrationRow?.SetActive(showVibration);
        var height = showVibration ? PanelHeight : PanelHeight - RowGap;
        rectTransform.sizeDelta = new Vector2(rectTransform.sizeDelta.X, height);
        rowColumn?.Apply();
    }

    // Asked at each opening: a gamepad may have been plugged in or out since.
    private void ShowVibrationIfAvailable() => LayOutRows(Runtime.Get<IHaptics>()?.IsAvailable ?? false);

    public void Show()
    {
        ShowVibrationIfAvailable();
        popup.Open();
        AdsManagerAdmob.Instance.ShowTypeOfBanner(true);
    }

    public void Close() => popup.Close();

    public void SetMusicEnabled(bool flag)
    {
        musicEnabled = OptionSettings.musicEnabled = flag;
        Pair(enabledMusicButton, disabledMusicButton, flag);
        audioMaster?.SetVolume(AudioGroup.Music, flag ? 1f : 0f);
        Store();
    }

    public void SetSoundEnabled(bool flag)
    {
        soundEnabled = OptionSettings.soundEnabled = flag;
        Pair(enabledSoundButton, disabledSoundButton, flag);
        audioMaster?.SetVolume(AudioGroup.Effect, flag ? 1f : 0f);
        Store();
    }

    public void SetVibrationEnabled(bool flag)
    {
        vibrateEnabled = OptionSettings.vibrateEnabled = flag;
        Pair(enabledVibrationButton, disabledVibrationButton, flag);
        Store();
    }

    public void SetFullScreenEnabled(bool flag)
    {
        DisplaySettings.SetFullScreen(flag);
        ShowFullScreen(DisplaySettings.IsFullScreen);
    }

    /// <summary>Allows or stops the upload of usage records (stored as "services_consent").</summary>
    public void SetConsentEnabled(bool flag)
    {
        ServiceConsent.Current?.Set(flag ? ConsentState.Granted : ConsentState.Denied, GamePreferences.Current);
        ShowConsent();
    }

    /// <summary>Asks for the confirmation; nothing is reset yet.</summary>
    public void AskResetProgress() => resetConfirm?.Open();

    /// <summary>The confirmation's yes: backs the record up, resets it and reloads the scene.</summary>
    public void ConfirmResetProgress()
    {
        resetConfirm?.Close(immediate: true);
        if (ProgressReset.Reset() is null) return;
        OnProgressReset?.Invoke();
    }

    private void ShowFullScreen(bool on)
    {
        if (enabledFullScreenButton is null || disabledFullScreenButton is null) return;
        Pair(enabledFullScreenButton, disabledFullScreenButton, on);
    }

    private void ShowConsent()
    {
        if (enabledConsentButton is null || disabledConsentButton is null) return;
        Pair(enabledConsentButton, disabledConsentButton, ServiceConsent.Current?.UploadAllowed ?? false);
    }

    private static void Pair(SceneObject on, SceneObject off, bool flag)
    {
        on.SetActive(flag);
        off.SetActive(!flag);
    }

    // Written at once and saved off the main thread: a switch the player set survives a crash too.
    private static void Store()
    {
        if (!OptionSettings.initialized) return;
        OptionSettings.Save();
        GamePreferences.Current?.SaveInBackground();
    }

    private void OnClick()
    {
        if (!DevTools.Enabled) return;
        clickCount++;
        if (clickCount < RevealClicks) return;
        inputlevel?.SetActive(true);
        cheatObject?.SetActive(true);
    }
}
