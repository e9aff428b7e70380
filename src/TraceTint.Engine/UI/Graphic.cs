using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// A drawable UI element on a <see cref="RectTransform"/> under a <see cref="Canvas"/>. Its
/// <see cref="color"/> is multiplied by the alpha of the groups above it and by the tint its
/// control's press feedback applies. With <see cref="raycastTarget"/> on it catches touches
/// inside its rectangle (even where it is transparent).
/// </summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;
    public bool raycastTarget { get; set; } = true;

    /// <summary>Null: the default UI shader.</summary>
    public Material? material { get; set; }

    /// <summary>Multiplier a control's press/disabled feedback sets, kept apart from <see cref="color"/> so fades are not fought.</summary>
    public Color tintColor { get; set; } = Color.White;

    public RectTransform rectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"UI element '{Name}' needs a {nameof(RectTransform)} (create it with {nameof(UIObjects)}.{nameof(UIObjects.Create)})");

    public Canvas? canvas => SceneObject.GetComponentInParent<Canvas>();

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Colour after tint and group alpha.</summary>
    protected Color32 FinalColor(float groupAlpha)
    {
        var c = color * tintColor;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Adds this element's drawing to the frame.</summary>
    internal abstract void Populate(RenderFrameBuilder builder, float groupAlpha);

    /// <summary>The four corners of a local rectangle in screen space.</summary>
    private protected static void Corners(in Rect r, in Matrix4x4 m, out Vector3 bl, out Vector3 tl, out Vector3 tr, out Vector3 br)
    {
        bl = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        tl = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        tr = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        br = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }
}

/// <summary>Shows a texture (a render texture, say) over its rectangle through <see cref="uvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Populate(RenderFrameBuilder builder, float groupAlpha)
    {
        var col = FinalColor(groupAlpha);
        if (col.a == 0) return;
        Corners(rectTransform.rect, Transform.LocalToWorldMatrix, out var bl, out var tl, out var tr, out var br);
        builder.AddQuad(this, texture, material, null, bl, tl, tr, br, uvRect, col);
    }
}
