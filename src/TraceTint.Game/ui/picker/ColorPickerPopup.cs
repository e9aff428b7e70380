using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using static TraceTint.Game.UI.UIKit;

namespace TraceTint.Game.UI;

/// <summary>Colours an image's vertices from <see cref="left"/> to <see cref="right"/> by their first texture coordinate's x: a piece of the hue bar.</summary>
public sealed class HorizontalGradient : Component, IMeshModifier
{
    public Color left = Color.White, right = Color.White;

    bool IMeshModifier.enabled => Enabled;

    void IMeshModifier.ModifyMesh(Span<Vertex> vertices)
    {
        for (var i = 0; i < vertices.Length; i++)
        {
            ref var v = ref vertices[i];
            // Multiplying by the vertex's existing colour keeps the image's own tint and alpha in
            // effect. The blend is not clamped, so x is expected to run from 0 to 1 across the
            // image.
            v.color = Color.LerpUnclamped(left, right, v.uv.X) * (Color)v.color;
        }
    }
}

/// <summary>
/// A popup holding the colour picker, a preview of the colour and a PAINT button that reports the
/// colour through <see cref="OnPicked"/> and closes.
/// </summary>
public sealed class ColorPickerPopup : Component
{
    /// <summary>Where the saturation–value square and the hue bar stand, in canvas units from the centre of the window, and their sizes.</summary>
    public static readonly Vector2 SquareCentre = new(0f, 140f), SquareSize = new(660f, 660f);
    public static readonly Vector2 HueBarCentre = new(0f, -290f), HueBarSize = new(660f, 80f);

    private static readonly Vector2 PanelSize = new(900f, 1280f);
    private static readonly Vector2 SquareHandle = new(64f, 64f), HueHandle = new(36f, 112f);
    private const float HandleRim = 14f;

    /// <summary>The preview of the colour beside the paint button, under the hue bar, from the panel's left.</summary>
    private const float ChoiceY = -470f, ChoiceLeft = 125f, ChoiceGap = 95f;
    private const float PreviewSize = 170f;
    private static readonly Vector2 PaintSize = new(400f, 140f);

    public PopupFade popup = null!;
    public ColorPicker picker = null!;
    public Image preview = null!;
    public Action<Color>? OnPicked;

    /// <summary>Opens with the picker on <paramref name="start"/>.</summary>
    public void Open(Color start)
    {
        popup.Open();
        picker.Color = start;
        // Set directly so the preview matches the picker even if the assignment above raises no
        // change callback.
        preview.color = picker.color;
    }

    public void Paint()
    {
        // Checked before reporting, so a press while the popup cannot close neither delivers a
        // colour nor closes it.
        if (!popup.canClose) return;
        OnPicked?.Invoke(picker.color);
        popup.Close();
    }

    public static ColorPickerPopup Build(RectTransform canvas)
    {
        var parts = Popup(canvas, "ColorPickerPopup", PanelSize, "PICK A COLOUR");
        var panel = parts.Panel;
        var c = new ColorPickerPopup { popup = parts.Fade };

        var squareRect = UIObjects.Create("SVChannel", panel).Anchor(Centre, SquareSize, SquareCentre);
        var squareImage = squareRect.Add<Image>();
        var sv = squareRect.Add<SVChannelPicker>();
        sv.rectTransform = squareRect;
        sv.image = squareImage;
        sv.m_topLeftColor = sv.m_topRightColor = Color.Black;
        sv.m_bottomRightColor = Color.White;
        sv.pointerRectTransform = Handle(squareRect, "Pointer", SquareHandle, UISprites.Circle);

        var sliderRect = UIObjects.Create("HChannel", panel).Anchor(Centre, HueBarSize, HueBarCentre);
        var hit = sliderRect.Add<Image>();
        hit.color = Color.White.WithAlpha(0f);
        // Six pieces side by side across the bar, each a sixth of the hues.
        var hues = sliderRect.Add<FlowLayout>();
        hues.direction = FlowDirection.Horizontal;
        hues.childAlignment = TextAnchor.MiddleCenter;
        for (var k = 0; k < 6; k++)
        {
            var piece = Block(sliderRect, $"Hue{k}", Centred(0f, 0f, HueBarSize.X / 6f, HueBarSize.Y), Color.White);
            var g = piece.SceneObject.AddComponent<HorizontalGradient>();
            g.left = ColorPicker.ConvertHsvToRgb(k * 60, 1, 1, 1);
            g.right = ColorPicker.ConvertHsvToRgb((k + 1) * 60, 1, 1, 1);
            piece.meshModifier = g;
        }
        var slider = sliderRect.Add<HChannelSlider>();
        slider.rectTransform = sliderRect;
        slider.pointerRectTransform = Handle(sliderRect, "Pointer", HueHandle, UISprites.RoundedRect);
        // The pointer moves along the bar by itself.
        slider.pointerRectTransform.SceneObject.AddComponent(new LayoutElement { ignoreLayout = true });
        hues.Apply();

        var pickerObject = UIObjects.Create("ColorPicker", panel).Stretch();
        // Built inactive with the popup, so it initialises when first shown (or on first use).
        var picker = pickerObject.Add<ColorPicker>();
        picker.svChannel = sv;
        picker.hChannel = slider;
        c.picker = picker;

        var choice = Row(panel, "Choice", new Vector2(PanelSize.X, PreviewSize), ChoiceGap);
        choice.anchoredPosition = new Vector2(0f, ChoiceY);
        var choiceRow = choice.SceneObject.GetComponent<FlowLayout>()!;
        choiceRow.childAlignment = TextAnchor.MiddleLeft;
        choiceRow.padding = new Insets(ChoiceLeft, 0f, 0f, 0f);
        c.preview = Panel(choice, "Preview", Centre, Vector2.Zero, new Vector2(PreviewSize), UISprites.Circle, Color.White);
        c.preview.raycastTarget = false;
        picker.OnColorChanged = col => c.preview.color = col;
        var paint = PillButton(choice, "ButtonPaint", Centre, Vector2.Zero, PaintSize, "done", "PAINT", Go).Button;
        paint.onClick.AddListener(c.Paint);
        choiceRow.Apply();

        parts.Root.SceneObject.AddComponent(c);
        return c;
    }

    // A white handle edged in ink, catching no touches.
    private static RectTransform Handle(RectTransform parent, string name, Vector2 size, Sprite sprite)
    {
        var rim = Panel(parent, name, Centre, Vector2.Zero, size, sprite, Ink);
        rim.rectTransform.pivot = Centre;
        rim.rectTransform.anchoredPosition = Vector2.Zero;
        rim.raycastTarget = false;
        var face = Panel(rim.rectTransform, "Face", Centre, Vector2.Zero, size - new Vector2(HandleRim), sprite, Color.White);
        face.rectTransform.pivot = Centre;
        face.rectTransform.anchoredPosition = Vector2.Zero;
        face.raycastTarget = false;
        return rim.rectTransform;
    }
}
