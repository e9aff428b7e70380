using TraceTint.Engine;

namespace TraceTint.Game;

// TEMPORARY: the outside pieces the HUD and the cheat panel call, reduced to those calls, with
// the same names and signatures as the game-controller branch gives them. When that branch
// lands, delete this file; keep AdsManagerAdmob.ShowTypeOfBanner and ThemeManager if nothing
// else defines them yet.

/// <summary>The start-up manager: only the process-wide skip-cooldown flag.</summary>
public sealed partial class GameManager
{
    /// <summary>False when the process starts; set after the first successful skip and never cleared.</summary>
    public static bool isCooldownSkiplevel;
}

/// <summary>Remote-configuration tunables the HUD reads, at their built-in defaults.</summary>
public sealed partial class RemoteConfigControl
{
    /// <summary>Levels after whose win the rating popup is offered (empty by default).</summary>
    public static List<int> rateLevels = new();
}

/// <summary>Process-wide notifications between screens and the game.</summary>
public static class StatExtension
{
    public static int stepGallery;
    public static event Action? OnChoosePen;
    public static event Action? OnUnlockPen;
    public static void NotifyEventChoosePen() => OnChoosePen?.Invoke();
    public static void NotifyEventCloseUnlockPen() => OnUnlockPen?.Invoke();
}

/// <summary>The ad facade, in its not-ready form: an interstitial lets the game go on at once.</summary>
public static class AdsUtility
{
    internal static readonly List<string> Requests = new();

    public static void SetBannerVisible(bool flag)
    {
        Requests.Add("B:" + flag);
        if (AdsManagerAdmob.bannerView is null) return;
        AdsManagerAdmob.bannerView.SetActive(flag);
    }

    public static void ShowInterstitial(string position, Action? CloseAction)
    {
        Requests.Add("I:" + position);
        Log.Info($"ads: interstitial \"{position}\" not shown: no ad network initialised");
        CloseAction?.Invoke();
    }
}

/// <summary>The second ad network, not initialised: it has no banner.</summary>
public static class AdsManagerAdmob
{
    public static SceneObject? bannerView;

    /// <summary>Banner requests seen (true: collapsible); for tests.</summary>
    internal static readonly List<bool> BannerRequests = new();

    /// <summary>Shows the collapsible banner when <paramref name="isCollapsible"/>, else the normal one; logged and skipped while the network is not initialised.</summary>
    public static void ShowTypeOfBanner(bool isCollapsible)
    {
        BannerRequests.Add(isCollapsible);
        Log.Info($"ads: {(isCollapsible ? "collapsible" : "normal")} banner not shown: second network not initialised");
    }
}

/// <summary>The gallery screen: the HUD only reopens it.</summary>
public sealed class GalleryPopup : Component
{
    public Action<string, int>? OnPlayGallery;
    public Action? OnReloadNomalLevel;
    public void Show() => SceneObject.SetActive(true);
}

/// <summary>The UI art sets; the HUD asks for set 1 when it is first enabled.</summary>
public sealed class ThemeManager : Component
{
    public int appliedSet = -1;
    public void ChangeThemeSprites(int index) => appliedSet = index;
}
