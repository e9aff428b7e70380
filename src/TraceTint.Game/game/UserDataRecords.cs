namespace TraceTint.Game.Levels;

/// <summary>Progress of one gallery picture; created by the gallery screen with the picture's id.</summary>
public sealed class GalleryData
{
    public string id = "";
    public bool isCompleted;
    public bool isLock;
    public int stepLevel;
    /// <summary>Regions the player painted in a colour of their own choosing, so a resumed picture keeps them.</summary>
    public List<GalleryRegionColor> customColors = new();
}

/// <summary>A gallery region painted in a picked colour: the region's index and the colour as "#RRGGBB".</summary>
public sealed class GalleryRegionColor
{
    public int region;
    public string color = "";
}

/// <summary>Unlock state of one pen skin; created by the skin screen.</summary>
public sealed class SkinPenData
{
    public string idPen = "";
    public bool isUnlocked;
}

/// <summary>Level cursor of one theme (levels finished in it); created by the theme screen.</summary>
public sealed class ThemeData
{
    public string nameTheme = "";
    public int index;
}

/// <summary>The record stored under "tempData" in the player record; it has no fields.</summary>
public sealed class TempData
{
}
