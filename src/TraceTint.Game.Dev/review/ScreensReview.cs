using TraceTint.Engine;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game.Dev;

/// <summary>
/// Review scenes of the settings panel, the rating popup and the colour picker: the real game,
/// with the named screen opened over the HUD once the first level is up (<c>--demo settings</c>,
/// <c>rating</c>, <c>picker</c>). The rating popup shows three stars chosen, so it stays open.
/// </summary>
public sealed class ScreensReview : Component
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
        // The review is of other screens: in a review folder the consent form is answered beforehand
        // (never in the player's own), and the review
        // object is kept so it outlives the consent scene.
        GameApp.Boot(runtime, new GameLaunch(dataDir is null ? null : ConsentService.AnswerBeforeReview(dataDir)));
        var obj = new SceneObject("ScreensReview", runtime: runtime);
        runtime.Scenes.Keep(obj);
        obj.AddComponent(new ScreensReview { screen = screen });
    }

    protected override void Update()
    {
        if (_opened || Runtime.FindObjectOfType<Script>() is not { levelInstance: not null } script) return;
        // A review shows its screen at once: no curtain over it.
        if (LoadingController.IsInstanceExisting) LoadingController.Instance.LiftNow();
        _opened = true;
        Log.Info($"review: opening the {screen} screen");
        ReviewSettle.Opened(Runtime, 1.5f);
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
