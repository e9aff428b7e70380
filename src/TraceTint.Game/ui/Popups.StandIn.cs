using TraceTint.Engine;

namespace TraceTint.Game;

// TEMPORARY: the screens the game controller wires at start-up, reduced to the callbacks it
// installs. Their own issues replace these classes; the controller's calls stay as they are.

/// <summary>The gallery screen: reports a chosen picture and a return to the normal level.</summary>
public sealed class GalleryPopup : Component
{
    public Action<string, int>? OnPlayGallery;
    public Action? OnReloadNomalLevel;
    public void Show() => SceneObject.SetActive(true);
}

/// <summary>The pen skin screen: reports that it closed.</summary>
public sealed class SkinPopup : Component
{
    public Action? OnClosePopup;
}

/// <summary>The theme screen.</summary>
public sealed class ThemePopup : Component
{
}

/// <summary>The rating popup; offered by the game controller only when the scene has one.</summary>
public sealed class RatePopup : Component
{
    public int shownCount;
    public void Show(float delayed)
    {
        shownCount++;
        SceneObject.SetActive(true);
    }
}

/// <summary>The UI art sets; the HUD asks for set 1 when it is first enabled.</summary>
public sealed class ThemeManager : Component
{
    public int appliedSet = -1;
    public void ChangeThemeSprites(int index) => appliedSet = index;
}
