using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>Text contrast by the usual relative-luminance rule: (lighter + 0.05) ÷ (darker + 0.05), from 1 to 21.</summary>
public static class ReadableColors
{
    /// <summary>Contrast that body text needs against its background.</summary>
    public const float TextContrast = 4.5f;

    /// <summary>Relative luminance of an sRGB colour (alpha ignored), 0 for black to 1 for white.</summary>
    public static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(Mathf.Clamp01(c.r)) + 0.7152f * Linear(Mathf.Clamp01(c.g)) + 0.0722f * Linear(Mathf.Clamp01(c.b));
    }

    public static float Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// <paramref name="background"/> darkened, keeping its hue, just enough for white text to
    /// reach <see cref="TextContrast"/>; unchanged when it already does.
    /// </summary>
    public static Color UnderWhiteText(Color background)
    {
        if (Contrast(background, Color.White) >= TextContrast) return background;
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 24; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (Contrast(Scaled(background, mid), Color.White) >= TextContrast + 0.02f) lo = mid;
            else hi = mid;
        }
        return Scaled(background, lo);
    }

    private static Color Scaled(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
