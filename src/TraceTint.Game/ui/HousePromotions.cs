using System.Collections.Immutable;
using TraceTint.Engine;
using TraceTint.Game.Albums;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// One house promotion: its art, what it says on a card and on a banner, and the HUD button of the
/// screen it promotes. Its action presses that button, so it opens exactly what a tap there
/// opens, and it is offered only while that button is unlocked for the player (the theme button
/// shows from level 21 outside the countries without themes; My pictures once a picture is kept).
/// </summary>
public sealed record HousePromotion(string id, string art, string title, string line, string bannerLine, Func<PlayUIController, Button?> button)
{
    /// <summary>Whether the player can reach the promoted screen now: the HUD has the button unlocked (it may be hidden under a screen).</summary>
    public bool IsUnlocked(PlayUIController hud)
    {
        if (button(hud) is not { IsDestroyed: false } b || !b.SceneObject.ActiveSelf) return false;
        if (id == HousePromotions.Album) return hud.SceneObject.Runtime?.Get<Album>() is { Entries.Count: > 0 };
        return true;
    }
}

/// <summary>The house promotions in the order they take turns, and how one is chosen and opened.</summary>
public static class HousePromotions
{
    public const string Themes = "themes", Gallery = "gallery", Pens = "pens", Album = "album";

    public static readonly ImmutableArray<HousePromotion> All =
    [
        new(Gallery, "ads/house-gallery.svg", "Paint the gallery", "Big pictures painted region by region, and you can stop and come back at any step.", "Paint the gallery!", h => h.buttonGallery),
        new(Pens, "ads/house-pens.svg", "Collect every pen", "Crayons, brushes and markers: win levels to unlock new pens for your pencil.", "Collect every pen!", h => h.buttonSkin),
        new(Themes, "ads/house-themes.svg", "New picture themes!", "Halloween, Christmas, food, animals and more: pick a theme for your next pictures.", "Pick a picture theme!", h => h.buttonTheme),
        new(Album, "ui/album.svg", "Your pictures, kept", "Every picture you finish waits in My pictures: look again, replay it or save it.", "See your pictures!", h => h.buttonAlbum),
    ];

    /// <summary>The HUD of the game in <paramref name="runtime"/>, or null outside a level scene.</summary>
    public static PlayUIController? Hud(Runtime? runtime) => runtime?.FindObjectOfType<Script>()?.playUIController;

    /// <summary>
    /// The first promotion from turn <paramref name="turn"/> on that is unlocked for the player; the
    /// gallery (always open from the HUD) when there is no HUD to ask.
    /// </summary>
    public static HousePromotion Pick(Runtime? runtime, int turn)
    {
        var hud = Hud(runtime);
        for (var i = 0; i < All.Length; i++)
        {
            var p = All[(turn + i) % All.Length];
            if (hud is null ? p.id == Gallery : p.IsUnlocked(hud)) return p;
        }
        return All[0];
    }

    /// <summary>Opens what <paramref name="promotion"/> promotes, as a tap on its HUD button would; false (and logged) when it is out of reach now.</summary>
    public static bool Open(Runtime? runtime, HousePromotion promotion)
    {
        if (Hud(runtime) is not { } hud || !promotion.IsUnlocked(hud) || promotion.button(hud) is not { } button)
        {
            Log.Info($"ads: promotion '{promotion.id}' cannot open now");
            return false;
        }
        Log.Info($"ads: promotion '{promotion.id}' opens its screen");
        button.onClick.Invoke();
        return true;
    }
}
