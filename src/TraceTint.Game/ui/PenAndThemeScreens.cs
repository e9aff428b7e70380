using TraceTint.Engine;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// Builds the pen skin screen, the pen unlock reveal, the theme screen and the UI art sets on the
/// game scene's canvas, and binds the HUD's pen and theme buttons to them. The screens fill their
/// lists from the loaded catalogue the first time they open.
/// </summary>
public static class PenAndThemeScreens
{
    public static (SkinPopup skin, UnlockPenPopup unlock, ThemePopup theme, ThemeManager art) Build(RectTransform canvas, PlayUIController hud, AudioSource? pop)
    {
        var skin = SkinPopup.Create(canvas);
        var unlock = UnlockPenPopup.Create(canvas, pop);
        var theme = ThemePopup.Create(canvas);
        hud.buttonSkin.onClick.AddListener(skin.Show);
        hud.buttonTheme.onClick.AddListener(theme.Show);
        hud.unlockPenPopup = unlock;
        skin.unlockPenPopup = unlock;
        var art = ThemeManager.Create(hud);
        art.ChangeThemeSprites(ThemeManager.ArtSetFor(UserData.current?.currentThemes));
        return (skin, unlock, theme, art);
    }
}
