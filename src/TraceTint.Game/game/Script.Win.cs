using System.Globalization;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Drawing;
using TraceTint.Game.Services;

namespace TraceTint.Game.Levels;

// Winning and every level change: next, skip, replay, the debug jump, the scene reloads.
public sealed partial class Script
{
    /// <summary>
    /// The last region was confirmed: haptic, win panel, results card with praise and accuracy,
    /// camera pulled back, rating popup on listed levels, analytics. The level number does not
    /// change here; Next does that.
    /// </summary>
    public void OnWin()
    {
        var user = User;
        Vibrate(HapticTypes.Selection);
        playHud?.HidePlay();

        if (drawMode == DrawMode.Gallery)
        {
            WinGallery();
            return;
        }

        isLevelWon = true;
        playHud?.ShowWin(false);

        var right = colorAreaInstances.Count(a => a.chooseRightColor);
        var total = colorAreaInstances.Count;
        var accuracy = lastAccuracy = AccuracyOf(right, total);
        var text = PercentText(right, total);
        var praise = winCard?.PickPraise(accuracy >= 1f) ?? "";

        winCard?.SetData(currentAvatar, currentPlayerName, praise, text, LevelIcon(), accuracy);
        winCard?.Play();
        // The whole picture, decorations and display-only regions too, goes into the card's window.
        currentBound = WholePictureBound();
        FitCamera(currentBound, false, false);

        if (!showRate && RemoteConfigControl.rateLevels.Contains(user.level))
        {
            Log.Info($"rating popup offered after level {user.level}");
            ratePrompt?.Show(1f);
            showRate = true;
        }

        AppEventTracker.PushEvent_LevelStatus(user.level, false, Time.RealtimeSinceStartup - timeFromLevelStart);
        if (Attribution.LevelWinTokens.TryGetValue(user.level, out var token)) SendAttributionEvent(token);
        Log.Info($"level {user.level} won with {text.Trim()}: \"{praise}\"");
        UserData.Save();
        KeepInAlbum(accuracy);
        LevelWon?.Invoke(user.level, accuracy);
    }

    /// <summary>Share of regions painted with their right colour, 0–1. A level with nothing to paint counts as all right.</summary>
    public static float AccuracyOf(int right, int total) => total <= 0 ? 1f : Mathf.Clamp01(right / (float)total);

    /// <summary>
    /// The accuracy as "NN % ": the share rounded up to a whole percent. Worked in integers, so
    /// 7 of 10 reads 70 (in floats 0.7 × 100 lands just above 70 and would round up to 71).
    /// </summary>
    public static string PercentText(int right, int total)
    {
        var percent = total <= 0 ? 100 : System.Math.Clamp((right * 100 + total - 1) / total, 0, 100);
        return percent.ToString(CultureInfo.InvariantCulture) + " % ";
    }

    /// <summary>Sends the attribution event <paramref name="eventToken"/>.</summary>
    public static void SendAttributionEvent(string eventToken) => Attribution.TrackEvent(eventToken);

    private static ThemeData? CurrentThemeData()
    {
        var user = User;
        return user.themeDatas.FirstOrDefault(d => ThemeNames.Same(d.nameTheme, user.currentThemes));
    }

    /// <summary>Win panel's Next: one level on (after an interstitial when due), the current theme's cursor with it.</summary>
    public void NextLevel()
    {
        var user = User;
        if (user.level % 10 == 0) user.isNotifySkin = true;
        var theme = CurrentThemeData();
        void Advance()
        {
            user.level = DevTools.NextLevel(user.level);
            if (theme is not null) theme.index++;
            UserData.Save();
            ClearLevel();
            LoadLevel();
        }
        if (user.level >= RemoteConfigControl.minLevelShowForceAds && user.level % 10 != 0) AdsUtility.ShowInterstitial("next_level", Advance);
        else Advance();
    }

    /// <summary>Skips the level for a rewarded video; nothing changes unless the video was watched.</summary>
    public void SkipLevel()
    {
        var theme = CurrentThemeData();
        AdsUtility.ShowRewarded("rewarded_skip_level", () =>
        {
            if (theme is null) return;
            var user = User;
            if (user.level % 10 == 0) user.isNotifySkin = true;
            user.level = DevTools.NextLevel(user.level);
            theme.index++;
            UserData.Save();
            ClearLevel();
            LoadLevel();
            GameManager.isCooldownSkiplevel = true;
            playHud?.SetCooldownSkipLevel();
        }, null);
    }

    /// <summary>Plays the same level number again (after an interstitial when due).</summary>
    public void ReplayLevel()
    {
        void Reload()
        {
            UserData.Save();
            ClearLevel();
            LoadLevel();
        }
        if (User.level < RemoteConfigControl.minLevelShowForceAds) Reload();
        else AdsUtility.ShowInterstitial("replay_level", Reload);
    }

    /// <summary>Debug jump: the field's whole number (1 or more) becomes the level, in the normal theme.</summary>
    public void ChooseLevel()
    {
        if (chooseLevelInput is null || DevTools.Refused("the level jump")) return;
        var typed = chooseLevelInput.text.Trim();
        if (!int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
        {
            if (typed.Length > 0) Log.Warning($"{nameof(ChooseLevel)}: '{typed}' is not a level number (1 to {DevTools.MaxJumpLevel})");
            return;
        }
        if (level < 1 || level > DevTools.MaxJumpLevel)
        {
            Log.Warning($"{nameof(ChooseLevel)}: level {level} is outside 1 to {DevTools.MaxJumpLevel}");
            return;
        }
        var user = User;
        user.level = level;
        user.unlockSkinIndex = 0;
        user.currentThemes = LevelChoice.NormalTheme;
        chooseLevelInput.text = "";
        UserData.Save();
        ClearLevel();
        LoadLevel();
    }

    /// <summary>Reloads the game scene, which rebuilds this controller from the record.</summary>
    public void ReloadLevel() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.Name);

    /// <summary>
    /// Leaves gallery play for the player's normal level in the scene as it is: the gallery run
    /// is cleared, the level is built afresh and framed at once, and the HUD's play view comes
    /// back. Nothing else changes in the scene, so no curtain is needed.
    /// </summary>
    public void ReturnFromGallery()
    {
        UserData.Save();
        idLevelGallery = "";
        ClearLevel();
        cameraFitInstantly = true;
        LoadLevel();
        playHud?.HideWin();
        playHud?.ShowPlay();
        Log.Info($"back from the gallery to level {User.level}");
    }

    public void ReloadEventLevel()
    {
        User.isEventMode = true;
        UserData.Save();
        ReloadLevel();
    }

    public void ReloadNormalLevel()
    {
        User.isEventMode = false;
        UserData.Save();
        ReloadLevel();
    }
}
