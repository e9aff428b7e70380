using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.UI;

/// <summary>
/// Shows which control has the keyboard focus: an orange frame edged in ink, so it reads on any
/// ground, drawn around the focused control on a canvas above every other, gently pulsing.
/// It follows the control every frame after the tweens (so a sliding or shrinking control keeps
/// its frame), fades with the groups the control fades with, and hides when nothing is focused.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>Canvas units the frame stands off the control's edges.</summary>
    public const float Margin = 14f;

    public Image image = null!;

    /// <summary>The control the frame is drawn around now, or null.</summary>
    public Selectable? target { get; private set; }

    /// <summary>Creates the frame on its own canvas, drawn after every canvas below <paramref name="sortingOrder"/>.</summary>
    public static FocusRing Create(int sortingOrder = 1000)
    {
        var canvas = UIObjects.Create("FocusCanvas");
        canvas.Add<Canvas>().sortingOrder = sortingOrder;
        var frame = UIObjects.Create("FocusRing", canvas).Anchor(UIKit.Centre, new Vector2(100f, 100f));
        var image = frame.Add<Image>();
        image.sprite = GameSession.Current.Screens.focusFrame ??= MakeFrame();
        image.type = ImageType.Sliced;
        image.raycastTarget = false;
        image.Enabled = false;
        return canvas.SceneObject.AddComponent(new FocusRing { image = image });
    }

    protected override void LateUpdate()
    {
        var focused = FocusNavigator.Of(Runtime).focused;
        target = focused is { IsDestroyed: false, IsActiveAndEnabled: true } && focused.Transform is RectTransform ? focused : null;
        if (target is null)
        {
            image.Enabled = false;
            return;
        }
        var screen = ((RectTransform)target.Transform).GetScreenRect();
        var root = (RectTransform)Transform;
        var min = root.ScreenToLocal(screen.Min);
        var max = root.ScreenToLocal(screen.Max);
        var rt = image.rectTransform;
        rt.sizeDelta = max - min + new Vector2(2f * Margin);
        rt.anchoredPosition = (min + max) * 0.5f;
        var pulse = 0.85f + 0.15f * MathF.Sin(Time.RealtimeSinceStartup * 6f);
        Runtime.MarkMoving();
        image.color = Color.White.WithAlpha(pulse * GroupAlpha(target.SceneObject));
        image.Enabled = true;
    }

    private static float GroupAlpha(SceneObject o)
    {
        var a = 1f;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            // Indexed: this runs every frame and must not allocate.
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } g) a *= g.alpha;
        }
        return a;
    }

    /// <summary>A sliced rounded frame: a broad orange band edged in ink on both sides, clear within.</summary>
    private static Sprite MakeFrame()
    {
        const int size = 96, radius = 30;
        const float edge = 3f, band = 9f;
        var rgba = new byte[size * size * 4];
        var ink = UIKit.Ink;
        var accent = UIKit.Accent;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Depth inside the rounded square's edge.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var depth = radius - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                var o = (y * size + x) * 4;
                var alpha = MathF.Min(Mathf.Clamp01(depth + 0.5f), Mathf.Clamp01(2f * edge + band - depth + 0.5f));
                // 1 in the orange band, 0 on the ink edges, blended over a pixel.
                var mid = MathF.Min(Mathf.Clamp01(depth - edge + 0.5f), Mathf.Clamp01(edge + band - depth + 0.5f));
                rgba[o] = (byte)MathF.Round(255f * Mathf.Lerp(ink.r, accent.r, mid));
                rgba[o + 1] = (byte)MathF.Round(255f * Mathf.Lerp(ink.g, accent.g, mid));
                rgba[o + 2] = (byte)MathF.Round(255f * Mathf.Lerp(ink.b, accent.b, mid));
                rgba[o + 3] = (byte)MathF.Round(alpha * 255f);
            }
        var tex = Texture2D.FromRgba(size, size, rgba, topRowFirst: false, "ui-focus-frame");
        var b = radius + 2f;
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b), "ui-focus-frame");
    }
}
