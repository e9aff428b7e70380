using TraceTint.Engine;

namespace TraceTint.Game;

// The gallery and rating screens as this build has them:
// the callbacks each raises and the operations the game controller calls, nothing drawn.

/// <summary>The gallery screen: reports a chosen picture and a return to the normal level.</summary>
public sealed class GalleryPopup : Component
{
    public Action<string, int>? OnPlayGallery;
    public Action? OnReloadNomalLevel;
    public void Show() => SceneObject.SetActive(true);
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
