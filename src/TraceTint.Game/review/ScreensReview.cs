using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// Review scenes of the settings panel, the rating popup and the colour picker: the real game,
/// with the named screen opened over the HUD once the first level is up (<c>--demo settings</c>,
/// <c>rating</c>, <c>picker</c>). The rating popup shows three stars chosen, so it stays open.
/// </summary>
public sealed class ScreensReview : ReviewScene
{
    public const string Settings = "settings";
    public const string Rating = "rating";
    public const string Picker = "picker";

    public static IReadOnlyList<string> Names { get; } = [Settings, Rating, Picker];

    public string screen = Settings;
    private bool _opened;

    /// <summary>Boots the game and opens <paramref name="screen"/> once its first level has loaded.</summary>
    public static void Boot(Runtime runtime, string screen, string? dataDir)
    {
        GameApp.Boot(runtime, new GameLaunch(dataDir));
        new SceneObject("ScreensReview").AddComponent(new ScreensReview { screen = screen });
    }

    protected override bool IsShowing() => _opened;

    protected override void Update()
    {
        if (_opened || Runtime.FindObjectOfType<Script>() is not { levelInstance: not null } script) return;
        _opened = true;
        Log.Info($"review: opening the {screen} screen");
        switch (screen)
        {
            case Rating:
                script.ratePopup?.Show(0f);
                script.ratePopup?.SelectStar(3);
                break;
            case Picker:
                if (Runtime.FindObjectOfType<GalleryColorSwatch>() is { } swatch)
                {
                    swatch.picker.Open(new Color(0.95f, 0.45f, 0.2f));
                }
                break;
            default:
                script.playUIController?.buttonSettings.onClick.Invoke();
                break;
        }
    }
}
