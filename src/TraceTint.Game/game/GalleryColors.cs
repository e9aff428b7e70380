using System.Globalization;
using TraceTint.Engine;

namespace TraceTint.Game.Levels;

/// <summary>
/// Colours the player picked for gallery regions, kept in the picture's <see cref="GalleryData"/>
/// as "#RRGGBB" per region. A region with none takes its authored colour.
/// </summary>
public static class GalleryColors
{
    public static void Store(UserData user, string idGallery, int region, Color color)
    {
        var data = user.galleryDatas.FirstOrDefault(g => g.id == idGallery);
        if (data is null)
        {
            data = new GalleryData { id = idGallery };
            user.galleryDatas.Add(data);
        }
        data.customColors.RemoveAll(c => c is null || c.region == region);
        data.customColors.Add(new GalleryRegionColor { region = region, color = ToHex(color) });
    }

    /// <summary>The picked colour of <paramref name="region"/>, or null; a stored text that is not "#RRGGBB" is logged and ignored.</summary>
    public static Color? ColorFor(UserData? user, string idGallery, int region)
    {
        var entry = user?.galleryDatas.FirstOrDefault(g => g.id == idGallery)?.customColors.LastOrDefault(c => c is not null && c.region == region);
        if (entry is null) return null;
        if (TryParseHex(entry.color, out var c)) return c;
        Log.Warning($"gallery '{idGallery}' region {region}: stored colour \"{entry.color}\" is not #RRGGBB; the authored colour is used");
        return null;
    }

    /// <summary>The colour region <paramref name="region"/> is flooded with when a picture is resumed.</summary>
    public static Color Resolve(string idGallery, int region, Color authored) => ColorFor(UserData.current, idGallery, region) ?? authored;

    public static string ToHex(Color c)
    {
        Color32 b = c;
        return $"#{b.r:X2}{b.g:X2}{b.b:X2}";
    }

    public static bool TryParseHex(string? text, out Color color)
    {
        color = Color.White;
        if (text is not { Length: 7 } || text[0] != '#'
            || !int.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb)) return false;
        color = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
        return true;
    }
}
