using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>A colour as hue (degrees, 0 ≤ H &lt; 360), saturation and value (each 0–1).</summary>
public readonly record struct HSVColor(double H, double S, double V);

/// <summary>
/// The colour picker: a hue slider and a saturation–value square. Every change of either control
/// sets <see cref="color"/> and reports it through <see cref="OnColorChanged"/>; setting
/// <see cref="Color"/> moves both controls to a colour. Initialised when first active, or by the
/// first use of <see cref="Color"/>.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "the design's names")]
public sealed class ColorPicker : Component
{
    public SVChannelPicker svChannel = null!;
    public HChannelSlider hChannel = null!;
    public Color color = Color.White;
    public Action<Color>? OnColorChanged;
    public bool isInitialized;

    public Color Color
    {
        get => color;
        set
        {
            EnsureInitialized();
            var hsv = ConvertRgbToHsv(value);
            hChannel.normalizedValue = (float)(hsv.H / 360.0);
            svChannel.normalizedValue = new Vector2((float)hsv.S, (float)hsv.V);
        }
    }

    protected override void OnEnable() => EnsureInitialized();

    public void EnsureInitialized()
    {
        if (isInitialized) return;
        isInitialized = true;
        svChannel.OnValueChanged = _ => UpdateColor();
        hChannel.OnValueChanged = hue =>
        {
            svChannel.UpdateColor(ConvertHsvToRgb(hue * 360.0, 1, 1, 1), true);
            UpdateColor();
        };
        hChannel.Initalize();
        svChannel.Initalize();
    }

    public void UpdateColor()
    {
        var sv = svChannel.normalizedValue;
        color = ConvertHsvToRgb(hChannel.normalizedValue * 360.0, sv.X, sv.Y, 1);
        OnColorChanged?.Invoke(color);
    }

    /// <summary>Hue, saturation and value of a colour, from its channels cut to whole 0–255 steps; alpha is ignored.</summary>
    public static HSVColor ConvertRgbToHsv(Color c)
    {
        var r = (int)(c.r * 255f);
        var g = (int)(c.g * 255f);
        var b = (int)(c.b * 255f);
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        double delta = max - min;
        var s = max == 0 ? 0.0 : delta / max;
        var v = max / 255.0;
        double h;
        if (s == 0) h = 0;
        else if (r == max) h = 60.0 * (g - b) / delta;
        else if (b == max) h = 60.0 * ((r - g) / delta + 4);
        else h = 60.0 * ((b - r) / delta + 2);
        if (h < 0) h += 360;
        if (h >= 360) h -= 360;
        return new HSVColor(h, s, v);
    }

    /// <summary>The colour of hue <paramref name="h"/> (degrees; 360 is red), saturation <paramref name="s"/> and value <paramref name="v"/>, with <paramref name="alpha"/>.</summary>
    public static Color ConvertHsvToRgb(double h, double s, double v, float alpha)
    {
        double r, g, b;
        if (s == 0)
        {
            r = g = b = v;
        }
        else
        {
            var c = h == 360 ? 0 : h / 60;
            var i = (int)Math.Floor(c);
            var f = c - i;
            var p = v * (1 - s);
            var q = v * (1 - s * f);
            var t = v * (1 - s * (1 - f));
            (r, g, b) = i switch
            {
                0 => (v, t, p),
                1 => (q, v, p),
                2 => (p, v, t),
                3 => (p, q, v),
                4 => (t, p, v),
                _ => (v, p, q),
            };
        }
        return new Color((float)r, (float)g, (float)b, alpha);
    }
}

/// <summary>Shared press-and-drag handling of the picker's two controls: a point in the control's rectangle, clamped to it.</summary>
public abstract class ChannelControl : Component, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>The UI camera; the canvas here is drawn in screen space, so none is needed to convert points.</summary>
    public Camera? camera;
    public RectTransform rectTransform = null!;
    public RectTransform pointerRectTransform = null!;
    protected Vector2 halfSize;

    protected Vector2 FullSize => halfSize * 2f;

    /// <summary>The pressed point in the rectangle, from its centre, clamped to ± the half size.</summary>
    protected Vector2 LocalClamped(Vector2 screen)
    {
        var local = rectTransform.ScreenToLocal(screen) - rectTransform.rect.Center;
        return Vector2.Clamp(local, -halfSize, halfSize);
    }

    /// <summary>(half size + local) ÷ full size, clamped to 0–1; 0 when the size is zero.</summary>
    protected static float Normalised(float half, float local) => half <= 0f ? 0f : Mathf.Clamp01((half + local) / (2f * half));

    public void OnPointerDown(PointerEventData e) => Press(e.position);
    public void OnDrag(PointerEventData e) => Press(e.position);
    public void OnInitializePotentialDrag(PointerEventData e) { }

    protected abstract void Press(Vector2 screen);
}

/// <summary>The hue slider: <see cref="normalizedValue"/> 0–1 is the hue as a share of the circle.</summary>
public sealed class HChannelSlider : ChannelControl
{
    private float _pointerY;

    public float normalizedPositionX;
    public Action<float>? OnValueChanged;

    public void Initalize()
    {
        halfSize = rectTransform.rect.Size * 0.5f;
        _pointerY = pointerRectTransform.anchoredPosition.Y;
    }

    /// <summary>Stored as given; the handle is placed at the value clamped to 0–1.</summary>
    public float normalizedValue
    {
        get => normalizedPositionX;
        set
        {
            normalizedPositionX = value;
            pointerRectTransform.anchoredPosition = new Vector2(Mathf.Clamp01(value) * FullSize.X - halfSize.X, _pointerY);
            OnValueChanged?.Invoke(value);
        }
    }

    protected override void Press(Vector2 screen)
    {
        var local = LocalClamped(screen);
        pointerRectTransform.anchoredPosition = new Vector2(local.X, _pointerY);
        normalizedPositionX = Normalised(halfSize.X, local.X);
        OnValueChanged?.Invoke(normalizedPositionX);
    }
}

/// <summary>
/// The saturation–value square: <see cref="normalizedValue"/> x is saturation, y value. Its image's
/// vertices take the corner colours blended by their texture coordinate (<see cref="Bilerp"/>), so
/// with black at the top corners, white bottom right and the hue bottom left the square shows
/// white at its top left, the hue at its top right and black along its bottom.
/// </summary>
public sealed class SVChannelPicker : ChannelControl, IMeshModifier
{
    public Color m_topLeftColor = Color.White;
    public Color m_topRightColor = Color.White;
    public Color m_bottomRightColor = Color.White;
    public Color m_bottomLeftColor = Color.White;
    public Vector2 pointerNormalizedPosition;
    public Image? image;
    public Action<Vector2>? OnValueChanged;

    bool IMeshModifier.enabled => Enabled;

    public void Initalize()
    {
        halfSize = rectTransform.rect.Size * 0.5f;
        image ??= GetComponent<Image>();
        if (image is not null) image.meshModifier = this;
    }

    public Vector2 normalizedValue
    {
        get => pointerNormalizedPosition;
        set
        {
            pointerNormalizedPosition = value;
            pointerRectTransform.anchoredPosition = new Vector2(
                Mathf.Clamp01(value.X) * FullSize.X - halfSize.X,
                Mathf.Clamp01(value.Y) * FullSize.Y - halfSize.Y);
            OnValueChanged?.Invoke(value);
        }
    }

    protected override void Press(Vector2 screen)
    {
        var local = LocalClamped(screen);
        pointerRectTransform.anchoredPosition = local;
        pointerNormalizedPosition = new Vector2(Normalised(halfSize.X, local.X), Normalised(halfSize.Y, local.Y));
        OnValueChanged?.Invoke(pointerNormalizedPosition);
    }

    /// <summary>The hue corner takes <paramref name="color"/>; with <paramref name="dirty"/> the square is drawn again.</summary>
    public void UpdateColor(Color color, bool dirty)
    {
        m_bottomLeftColor = color;
        if (dirty) image?.SetVerticesDirty();
    }

    void IMeshModifier.ModifyMesh(Span<Vertex> vertices)
    {
        for (var i = 0; i < vertices.Length; i++)
        {
            ref var v = ref vertices[i];
            var blend = Bilerp(m_bottomLeftColor, m_bottomRightColor, m_topLeftColor, m_topRightColor, v.uv);
            v.color = blend * (Color)v.color;
        }
    }

    /// <summary>lerp(lerp(b2, b1, t.x), lerp(a2, a1, t.x), t.y).</summary>
    public static Color Bilerp(Color a1, Color a2, Color b1, Color b2, Vector2 t) =>
        Color.LerpUnclamped(Color.LerpUnclamped(b2, b1, t.X), Color.LerpUnclamped(a2, a1, t.X), t.Y);
}
