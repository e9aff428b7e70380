using System.Diagnostics.CodeAnalysis;

namespace TraceTint.Game.Content;

/// <summary>One entry of the gallery screen: a gallery picture and how it unlocks.</summary>
public sealed class GalleryItem
{
    public string idGallery = "";

    /// <summary>The picture's name as the player reads it; empty when the catalogue gives none.</summary>
    public string title = "";
    public SpriteRef? mainPicture;
    public SpriteRef? completedPicture;
    public bool isLockByAds;
    public bool isLockByDailyReward;
    public bool isLockByLevel;
    public int levelCompleteToUnlockl;
    public int totalStep;

    /// <summary>The title, or the id with a capital first letter when the catalogue names none.</summary>
    public string DisplayTitle => title.Length > 0 ? title
        : idGallery.Length == 0 ? "" : char.ToUpperInvariant(idGallery[0]) + idGallery[1..];
}

/// <summary>One entry of the pen skin screen: a pen and how it unlocks.</summary>
public sealed class PenSkinItem
{
    public string idPen = "";
    public SpriteRef? mainPicture;
    public bool isLockByAds;
    public bool isLockByDailyReward;
    public bool isLockByLevel;
    public int levelCompleteToUnlock;
    public SpriteRef? fullImagePen;
}

/// <summary>The gallery screen's and the pen skin screen's entries, filled once by the content loader.</summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "the design's name")]
public sealed class LevelGalleryUICollection
{
    public GalleryItem[] galleryItems = [];
    public PenSkinItem[] penSkinItems = [];

    /// <summary>The first gallery entry whose <c>idGallery</c> equals <paramref name="id"/> (ordinal), or null.</summary>
    public GalleryItem? GetGalleryItemPrefab(string? id)
    {
        foreach (var g in galleryItems)
            if (string.Equals(g.idGallery, id, StringComparison.Ordinal)) return g;
        return null;
    }
}
