using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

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

/// <summary>Vertex colours by corner (bottom-left, top-left, top-right, bottom-right of the texture): the swatch's many-coloured face.</summary>
public sealed class CornerGradient : Component, IMeshModifier
{
    public Color bottomLeft = Color.White, topLeft = Color.White, topRight = Color.White, bottomRight = Color.White;

    bool IMeshModifier.enabled => Enabled;

    void IMeshModifier.ModifyMesh(Span<Vertex> vertices)
    {
        for (var i = 0; i < vertices.Length; i++)
        {
            ref var v = ref vertices[i];
            var bottom = Color.LerpUnclamped(bottomLeft, bottomRight, v.uv.X);
            var top = Color.LerpUnclamped(topLeft, topRight, v.uv.X);
            v.color = Color.LerpUnclamped(bottom, top, v.uv.Y) * (Color)v.color;
        }
    }
}

/// <summary>
/// The fourth swatch of gallery runs: shown while a gallery region is being painted, it opens the
/// colour picker; the picked colour is chosen for the region as a colour button would choose it
/// and is stored with the picture's progress.
/// </summary>
public sealed class GalleryColorSwatch : Component
{
    /// <summary>The index the picked colour is reported with: never one of the three offered colours.</summary>
    public const int PickedColorIndex = 3;

    /// <summary>Centre of the swatch button in canvas units from the bottom-left corner, and its size.</summary>
    public static readonly Vector2 ButtonCentre = new(150f, 330f), ButtonSize = new(190f, 190f);

    public Script script = null!;
    public PlayUIController hud = null!;
    public Button button = null!;
    public ColorPickerPopup picker = null!;

    /// <summary>The swatch is offered: a gallery region is current and not yet confirmed.</summary>
    public bool IsOffered => script is { drawMode: DrawMode.Gallery, currentColorArea: not null, colorAreaCompleted: false, isDoneGallery: false };

    protected override void Update()
    {
        var offered = IsOffered;
        if (button.SceneObject.ActiveSelf != offered) button.SceneObject.SetActive(offered);
    }

    public void OpenPicker()
    {
        if (!IsOffered) return;
        picker.Open(script.currentColor);
        LogRegion("colour picker opened");
    }

    // The region's coverage when the picker comes and goes: what the picker's presses left alone.
    private void LogRegion(string what)
    {
        if (script.currentColorArea is not { } area) return;
        var covered = (int)MathF.Floor(CoverageMeter.Coverage(area) * 100f);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{what} over region {script.currentColorAreaIndex} at {covered} % covered, {area.GetDrawLength():0.0} units painted"));
    }

    public void Apply(Color color)
    {
        if (!IsOffered) return;
        hud.OnColorChoosen?.Invoke(color, PickedColorIndex);
        if (UserData.current is { } user && script.idLevelGallery.Length > 0)
        {
            GalleryColors.Store(user, script.idLevelGallery, script.currentColorAreaIndex, color);
            UserData.Save();
        }
        Log.Info($"gallery '{script.idLevelGallery}' region {script.currentColorAreaIndex} painted in picked colour {GalleryColors.ToHex(color)}");
    }

    public static GalleryColorSwatch Build(RectTransform canvas, Script script, PlayUIController hud)
    {
        var holder = UIObjects.Create("GalleryColorSwatch", canvas).Stretch();
        var ring = UIKit.Panel(holder, "ButtonPickColor", new Vector2(0f, 0f), ButtonCentre, ButtonSize, UISprites.Circle, Color.White);
        ring.rectTransform.pivot = UIKit.Centre;
        ring.rectTransform.anchoredPosition = ButtonCentre;
        var b = ring.rectTransform.Add<Button>();
        b.transition = SelectionTransition.Scale;
        var face = UIKit.Panel(ring.rectTransform, "Face", UIKit.Centre, Vector2.Zero, new Vector2(156f, 156f), UISprites.Circle, Color.White);
        face.rectTransform.pivot = UIKit.Centre;
        face.rectTransform.anchoredPosition = Vector2.Zero;
        face.raycastTarget = false;
        var g = face.SceneObject.AddComponent(new CornerGradient
        {
            bottomLeft = new Color(0.2f, 0.45f, 1f), topLeft = new Color(1f, 0.25f, 0.3f),
            topRight = new Color(1f, 0.85f, 0.1f), bottomRight = new Color(0.2f, 0.85f, 0.45f),
        });
        face.meshModifier = g;
        var swatch = new GalleryColorSwatch { script = script, hud = hud, button = b, picker = ColorPickerPopup.Build(canvas) };
        swatch.picker.OnPicked = swatch.Apply;
        swatch.picker.popup.onClosed.AddListener(() => swatch.LogRegion("colour picker closed"));
        b.onClick.AddListener(swatch.OpenPicker);
        b.SceneObject.SetActive(false);
        hud.frameObstacles.Add(ring.rectTransform);
        holder.SceneObject.AddComponent(swatch);
        return swatch;
    }
}
