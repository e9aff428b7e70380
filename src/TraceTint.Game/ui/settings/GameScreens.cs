using TraceTint.Engine;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// The screens of the play scene that the settings and rating work brings: the click sound for
/// every button, the settings panel behind the HUD's SETTINGS button, the rating popup the game
/// controller offers after listed levels, and the colour picker of gallery runs.
/// </summary>
public static class GameScreens
{
    public static void Build(Runtime runtime, RectTransform canvas, PlayUIController hud, Script script)
    {
        OneShotUIAudioHandler.Create(runtime);

        var settings = SettingsLayout.Build(canvas, script);
        settings.OnProgressReset = script.ReloadLevel;
        hud.buttonSettings.onClick.AddListener(settings.Show);

        GalleryColorSwatch.Build(canvas, script, hud);
        AlbumScreen.Build(canvas, hud, script);
        script.ratePopup = RatingLayout.BuildRatePopup(canvas);
    }
}
