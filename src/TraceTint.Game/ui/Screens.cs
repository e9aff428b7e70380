using TraceTint.Engine;

namespace TraceTint.Game;

// The pen skin and theme screens and the UI art sets as this build has them:
// the callbacks each raises and the operations the game controller calls, nothing drawn.

/// <summary>The pen skin screen: reports that it closed.</summary>
public sealed class SkinPopup : Component
{
    public Action? OnClosePopup;
}

/// <summary>The theme screen.</summary>
public sealed class ThemePopup : Component
{
}

/// <summary>The UI art sets; the HUD asks for set 1 when it is first enabled.</summary>
public sealed class ThemeManager : Component
{
    public int appliedSet = -1;
    public void ChangeThemeSprites(int index) => appliedSet = index;
}
