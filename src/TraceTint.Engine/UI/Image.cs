using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// A sprite drawn over a UI rectangle (a plain colour without a sprite).
/// <list type="bullet">
/// <item><see cref="ImageType.Simple"/>: stretched over the rectangle (or fitted, keeping the sprite's
/// shape, with <see cref="preserveAspect"/>).</item>
/// <item><see cref="ImageType.Sliced"/>: the sprite's borders keep their size and the middle stretches.</item>
/// <item><see cref="ImageType.Filled"/>: only <see cref="fillAmount"/> (0–1) of the image shows, growing
/// from <see cref="fillOrigin"/> along <see cref="fillMethod"/> (radial fills sweep clockwise when
/// <see cref="fillClockwise"/>).</item>
/// </list>
/// Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 the corner
/// 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; radial 180 and 360 the side
/// 0 bottom, 1 left, 2 top, 3 right.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public bool preserveAspect { get; set; }
    public bool fillCenter { get; set; } = true;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>Sliced borders are the sprite's pixels divided by its pixels per unit / 100, times this.</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Cells per side of the vertex grid an image with a <see cref="meshModifier"/> is drawn as.</summary>
    public const int ModifiedGrid = 8;

    /// <summary>Rewrites the vertices of a simple image each time it is drawn (the colour picker's square blends its corners this way).</summary>
    public IMeshModifier? meshModifier { get; set; }

    /// <summary>Asks for the image to be drawn again: something its <see cref="meshModifier"/> reads has changed.</summary>
    public void SetVerticesDirty() => (SceneObject.Runtime ?? Runtime.Current)?.MarkMoving();

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.sizeDelta = sprite.rect.Size;
    }

    internal override void Populate(RenderFrameBuilder builder, float groupAlpha)
    {
        var col = FinalColor(groupAlpha);
        if (col.a == 0) return;
        var rect = rectTransform.rect;
        var m = Transform.LocalToWorldMatrix;
        var tex = sprite?.texture;
        var uv = sprite?.uvRect ?? new Rect(0, 0, 1, 1);

        if (preserveAspect && sprite is not null && type is ImageType.Simple or ImageType.Filled) rect = Fit(rect, sprite.rect.Size);

        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.border != Vector4.Zero:
                Sliced(builder, rect, m, col);
                break;
            case ImageType.Filled when fillAmount < 1f:
                if (fillAmount <= 0f) return;
                if (fillMethod is FillMethod.Horizontal or FillMethod.Vertical) Linear(builder, rect, uv, m, col);
                else Radial(builder, rect, uv, m, col);
                break;
            default:
                Corners(rect, m, out var bl, out var tl, out var tr, out var br);
                if (meshModifier is { enabled: true } modifier)
                {
                    // A grid rather than one quad, so colours a modifier gives the corners blend
                    // bilinearly across the face instead of along the quad's diagonal.
                    const int n = ModifiedGrid;
                    var (v, idx, b) = builder.AddGeometry(this, tex, material, null, (n + 1) * (n + 1), n * n * 6);
                    for (var j = 0; j <= n; j++)
                    for (var i = 0; i <= n; i++)
                    {
                        float fx = i / (float)n, fy = j / (float)n;
                        var pos = Vector3.Lerp(Vector3.Lerp(bl, br, fx), Vector3.Lerp(tl, tr, fx), fy);
                        v[j * (n + 1) + i] = new Vertex(pos, new Vector2(uv.XMin + uv.Width * fx, uv.YMin + uv.Height * fy), col);
                    }
                    var k = 0;
                    for (var j = 0; j < n; j++)
                    for (var i = 0; i < n; i++)
                    {
                        var q = b + j * (n + 1) + i;
                        idx[k++] = q; idx[k++] = q + n + 1; idx[k++] = q + n + 2;
                        idx[k++] = q; idx[k++] = q + n + 2; idx[k++] = q + 1;
                    }
                    modifier.ModifyMesh(v);
                }
                else builder.AddQuad(this, tex, material, null, bl, tl, tr, br, uv, col);
                break;
        }
    }

    private static Rect Fit(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void Linear(RenderFrameBuilder builder, Rect r, Rect uv, in Matrix4x4 m, Color32 col)
    {
        var f = fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            var uw = uv.Width * f;
            if (fillOrigin == 1) { r = new Rect(r.XMax - w, r.Y, w, r.Height); uv = new Rect(uv.XMax - uw, uv.Y, uw, uv.Height); }
            else { r = new Rect(r.X, r.Y, w, r.Height); uv = new Rect(uv.X, uv.Y, uw, uv.Height); }
        }
        else
        {
            var h = r.Height * f;
            var uh = uv.Height * f;
            if (fillOrigin == 1) { r = new Rect(r.X, r.YMax - h, r.Width, h); uv = new Rect(uv.X, uv.YMax - uh, uv.Width, uh); }
            else { r = new Rect(r.X, r.Y, r.Width, h); uv = new Rect(uv.X, uv.Y, uv.Width, uh); }
        }
        Corners(r, m, out var bl, out var tl, out var tr, out var br);
        builder.AddQuad(this, sprite?.texture, material, null, bl, tl, tr, br, uv, col);
    }

    /// <summary>
    /// The part of the rectangle swept from the start angle by fillAmount of the method's full
    /// turn, as a fan around the centre of the sweep.
    /// </summary>
    private void Radial(RenderFrameBuilder builder, Rect r, Rect uv, in Matrix4x4 m, Color32 col)
    {
        float total;
        Vector2 centre;
        float start; // degrees, of the clockwise sweep
        var o = ((fillOrigin % 4) + 4) % 4;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                total = 90f;
                (centre, start) = o switch
                {
                    0 => (r.Min, 90f),
                    1 => (new Vector2(r.XMin, r.YMax), 0f),
                    2 => (r.Max, -90f),
                    _ => (new Vector2(r.XMax, r.YMin), 180f),
                };
                break;
            case FillMethod.Radial180:
                total = 180f;
                (centre, start) = o switch
                {
                    0 => (new Vector2(r.Center.X, r.YMin), 180f),
                    1 => (new Vector2(r.XMin, r.Center.Y), 90f),
                    2 => (new Vector2(r.Center.X, r.YMax), 0f),
                    _ => (new Vector2(r.XMax, r.Center.Y), -90f),
                };
                break;
            default:
                total = 360f;
                centre = r.Center;
                start = o switch { 0 => -90f, 1 => 180f, 2 => 90f, _ => 0f };
                break;
        }
        var sweep = total * fillAmount;
        // Counter-clockwise fills mirror the clockwise one: start where it would end and turn the other way.
        var dir = fillClockwise ? -1f : 1f;
        if (!fillClockwise) start -= total;

        Span<Vector2> pts = stackalloc Vector2[8];
        Span<float> keys = stackalloc float[4];
        var n = 0;
        pts[n++] = centre;
        pts[n++] = Boundary(r, centre, start);
        // Rectangle corners strictly inside the sweep, in sweep order.
        var cornerCount = 0;
        Span<Vector2> corners = [r.Min, new Vector2(r.XMin, r.YMax), r.Max, new Vector2(r.XMax, r.YMin)];
        Span<Vector2> inside = stackalloc Vector2[4];
        foreach (var c in corners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            var a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            var s = Mod360(dir * (a - start));
            if (s > 1e-4f && s < sweep - 1e-4f)
            {
                var k = cornerCount++;
                while (k > 0 && keys[k - 1] > s) { keys[k] = keys[k - 1]; inside[k] = inside[k - 1]; k--; }
                keys[k] = s;
                inside[k] = c;
            }
        }
        for (var i = 0; i < cornerCount; i++) pts[n++] = inside[i];
        pts[n++] = Boundary(r, centre, start + dir * sweep);

        var (v, idx, b) = builder.AddGeometry(this, sprite?.texture, material, null, n, (n - 2) * 3);
        for (var i = 0; i < n; i++)
        {
            var p = pts[i];
            var tu = r.Width > 0 ? (p.X - r.X) / r.Width : 0;
            var tv = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
            v[i] = new Vertex(Vector3.Transform(new Vector3(p, 0), m), new Vector2(uv.X + tu * uv.Width, uv.Y + tv * uv.Height), col);
        }
        for (var i = 0; i < n - 2; i++)
        {
            idx[i * 3] = b;
            idx[i * 3 + 1] = b + i + 1;
            idx[i * 3 + 2] = b + i + 2;
        }
    }

    private static float Mod360(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Where the ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Boundary(Rect r, Vector2 c, float degrees)
    {
        var rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }

    private void Sliced(RenderFrameBuilder builder, Rect r, in Matrix4x4 m, Color32 col)
    {
        var s = sprite!;
        var tex = s.texture;
        var unitsPerPixel = 100f / s.pixelsPerUnit * pixelsPerUnitMultiplier;
        var b = s.border * unitsPerPixel; // left, bottom, right, top in canvas units
        // Borders wider than the rectangle shrink together so the corners meet.
        if (b.X + b.Z > r.Width && b.X + b.Z > 0) { var k = r.Width / (b.X + b.Z); b.X *= k; b.Z *= k; }
        if (b.Y + b.W > r.Height && b.Y + b.W > 0) { var k = r.Height / (b.Y + b.W); b.Y *= k; b.W *= k; }

        Span<float> xs = [r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax];
        var sr = s.rect;
        Span<float> us = [sr.XMin / tex.width, (sr.XMin + s.border.X) / tex.width, (sr.XMax - s.border.Z) / tex.width, sr.XMax / tex.width];
        Span<float> vs = [sr.YMin / tex.height, (sr.YMin + s.border.Y) / tex.height, (sr.YMax - s.border.W) / tex.height, sr.YMax / tex.height];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                var cell = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                var cuv = new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
                Corners(cell, m, out var bl, out var tl, out var tr, out var br);
                builder.AddQuad(this, tex, material, null, bl, tl, tr, br, cuv, col);
            }
    }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Changes the vertices an <see cref="Image"/> draws, after it made them; nothing happens while <see cref="enabled"/> is false.</summary>
public interface IMeshModifier
{
    bool enabled { get; }

    /// <summary>The image's vertices for this frame: positions, first texture coordinate and colour (already faded by its groups).</summary>
    void ModifyMesh(Span<Vertex> vertices);
}
