using TraceTint.Engine;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game.Dev;

/// <summary>
/// Review scenes of the pen skin screen, the pen unlock reveal and the theme screen: the real game
/// scene, booted as the window boots it, with one of the three opened over the first level once
/// it has loaded. The reveal is shown for level <see cref="RevealLevel"/> (a third of its band's
/// pen). On a fixed frame time (<see cref="FrameTime"/>) frame <see cref="SettledFrame"/> and
/// later show the screen fully in.
/// </summary>
public sealed class PenScreensDemo : Component
{
    public const float FrameTime = 1f / 60f;
    public const int SettledFrame = 300;
    public const int RevealLevel = 23;

    public const string Pens = "pens";
    public const string Reveal = "reveal";
    public const string Themes = "themes";

    public string screen = Pens;
    private Script? _script;
    private int _framesLoaded;

    /// <summary>Boots the game on <paramref name="runtime"/> and opens <paramref name="screen"/> over its first level.</summary>
    public static void Boot(Runtime runtime, string screen, string? dataDir)
    {
        ConsentService.BootForReview(runtime, new GameLaunch(dataDir), "PenScreensDemo", new PenScreensDemo { screen = screen });
    }

    protected override void Update()
    {
        _script ??= Runtime.FindObjectOfType<Script>();
        if (_script?.levelInstance is null) return;
        // A review shows its screen at once: no curtain over it.
        if (LoadingController.IsInstanceExisting) LoadingController.Instance.LiftNow();
        if (++_framesLoaded != 30) return;
        var user = UserData.current!;
        ReviewSettle.Opened(Runtime, 3f);
        switch (screen)
        {
            case Reveal:
                user.level = RevealLevel;
                Runtime.FindObjectOfType<UnlockPenPopup>(includeInactive: true)?.InitUnlockPenPopup(0);
                break;
            case Themes:
                Runtime.FindObjectOfType<ThemePopup>(includeInactive: true)?.Show();
                break;
            default:
                // A player past the first band: one pen to claim by video, the rest by level or video.
                user.level = 12;
                user.isNotifySkin = true;
                Runtime.FindObjectOfType<SkinPopup>(includeInactive: true)?.Show();
                break;
        }
    }
}
