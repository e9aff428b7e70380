using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

/// <summary>
/// A headless game scene holding only a canvas and the HUD, on an engine of its own whose session
/// holds a player record at the given level and is otherwise fresh: no skip made, no rating levels,
/// no ad requests.
/// </summary>
internal sealed class HudFixture
{
    public const string SceneName = "HudScene";

    public HeadlessHost Host { get; }
    public PlayUIController Hud { get; private set; } = null!;

    public HudFixture(int level = 1, int width = 1080, int height = 1920, float dpi = 420f)
    {
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        GameSession.Of(Host.Runtime).Play.current = new UserData { level = level };
        Host.Runtime.Screen.Dpi = dpi;
        Host.Runtime.Scenes.Register(SceneName, _ => Hud = Build());
        Host.Runtime.Scenes.LoadSceneImmediate(SceneName);
        Host.Step();
    }

    /// <summary>Reloads the scene, as switching event mode does: a new HUD replaces the old one.</summary>
    public PlayUIController Reload()
    {
        var old = Hud;
        Host.Runtime.Scenes.LoadScene(SceneName);
        Host.Step(2);
        Assert.NotSame(old, Hud);
        return Hud;
    }

    private static PlayUIController Build()
    {
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        return PlayUIController.Create(canvas);
    }

    /// <summary>Taps a button through the real input path; true when its click fired.</summary>
    public bool Press(Button b) => Host.Press(b);

    public Vector2 ScreenSize => new(Host.Runtime.Screen.Width, Host.Runtime.Screen.Height);

}
