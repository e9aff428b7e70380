using TraceTint.Engine;

namespace TraceTint.Game;

// The rating screen as this build has it: the operation the game controller calls, nothing drawn.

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
