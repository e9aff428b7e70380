using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// Review scenes of the pen skin screen, the pen unlock reveal and the theme screen: the real game
/// scene, booted as the window boots it, with one of the three opened over the first level once
/// it has loaded. The reveal is shown for level <see cref="RevealLevel"/> (a third of its band's
/// pen). On a fixed frame time (<see cref="FrameTime"/>); a screenshot at frame
/// <see cref="SettledFrame"/> or later waits until the screen has been open for
/// <see cref="OpenSeconds"/>, so it shows the screen fully in however long the content took to load.
/// </summary>
public sealed class PenScreensDemo : ReviewScene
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

    /// <summary>The screens slide and fill for some seconds once opened: the reveal's bar fills over 2 s, its band settles over 5.</summary>
    public override float SettleSeconds => OpenSeconds;

    /// <summary>Game seconds from opening a screen to its screenshot.</summary>
    public const float OpenSeconds = 4f;

    protected override bool IsShowing() => _framesLoaded >= OpenFrame;

    // Frames the first level is up before the screen opens over it.
    private const int OpenFrame = 30;

    /// <summary>Boots the game on <paramref name="runtime"/> and opens <paramref name="screen"/> over its first level.</summary>
    public static void Boot(Runtime runtime, string screen, string? dataDir)
    {
        GameApp.Boot(runtime, new GameLaunch(dataDir));
        new SceneObject("PenScreensDemo").AddComponent(new PenScreensDemo { screen = screen });
    }

    protected override void Update()
    {
        _script ??= Runtime.FindObjectOfType<Script>();
        if (_script?.levelInstance is null || _framesLoaded >= OpenFrame || ++_framesLoaded < OpenFrame) return;
        var user = UserData.current!;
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
