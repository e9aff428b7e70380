using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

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
