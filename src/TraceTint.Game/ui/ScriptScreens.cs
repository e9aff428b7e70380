using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// The screens of a level scene under the names the controller gives them. The controller itself
/// holds them only through the interfaces of its own folder (<see cref="IPlayHud"/>, …); these
/// names reach the screens behind them.
/// </summary>
public static class ScriptScreens
{
    extension(Script script)
    {
        public PlayUIController? playUIController { get => script.playHud as PlayUIController; set => script.playHud = value; }
        public CaptureImageUIController? captureImageUIController { get => script.winCard as CaptureImageUIController; set => script.winCard = value; }
        public CoolEffect? coolEffect { get => script.praiseEffect as CoolEffect; set => script.praiseEffect = value; }
        public RatePopup? ratePopup { get => script.ratePrompt as RatePopup; set => script.ratePrompt = value; }
        public GalleryPopup? galleryPopup { get => script.galleryScreen as GalleryPopup; set => script.galleryScreen = value; }
        public SkinPopup? skinPopup { get => script.penScreen as SkinPopup; set => script.penScreen = value; }
        public ThemePopup? themePopup { get => script.themeScreen as ThemePopup; set => script.themeScreen = value; }
    }
}
