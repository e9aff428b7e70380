namespace TraceTint.Game.UI;

/// <summary>Tells tablets from phones for layouts that differ between them.</summary>
public static class ScreenKind
{
    /// <summary>
    /// True when the screen's diagonal (in pixels, summed in integers) over its dots per inch is
    /// strictly above 6.5 inches. An unknown density (0 or less) counts as a phone rather than
    /// dividing by zero into "tablet".
    /// </summary>
    public static bool IsTablet(int width, int height, float dpi)
    {
        if (!(dpi > 0f)) return false;
        var squared = (long)width * width + (long)height * height;
        var diagonal = MathF.Sqrt(squared);
        return diagonal / dpi > 6.5f;
    }
}
