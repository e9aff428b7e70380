/*
 * Tests the colour picker from its arithmetic up to play: HSV conversion and corner blending
 * first, then handles and reported colours, then painting in a gallery run. In play the path is
 * swatch button, popup, picker colour and ButtonPaint, which sets the current colour and stores it
 * as #RRGGBB under the gallery id and region. GalleryColors.Resolve and a resumed picture read it
 * back from there. OpenPicker builds a bare popup; the tests that drag or paint run a whole
 * PlayFixture.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

public class ColorPickerTests
{
    /// <summary>
    /// Channels are cut to whole bytes first. For (0.2, 0.4, 0.6) these are 51, 102 and 153: the
    /// spread is 102, so saturation is 102/153, value 153/255, and hue 240 + 60 * (51 - 102) / 102
    /// = 210.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 120.0, 1.0, 1.0)]       // pure green
    [InlineData(1f, 1f, 0f, 60.0, 1.0, 1.0)]        // yellow
    [InlineData(0.5f, 0.5f, 0.5f, 0.0, 0.0, 127.0 / 255)] // mid grey: 127.5 is cut to 127
    [InlineData(1f, 0f, 0f, 0.0, 1.0, 1.0)]
    [InlineData(1f, 0f, 1f, 300.0, 1.0, 1.0)]       // red and blue tie: red is tested first
    [InlineData(0f, 0f, 0f, 0.0, 0.0, 0.0)]
    [InlineData(0.2f, 0.4f, 0.6f, 210.0, 102.0 / 153, 0.6)]
    public void Rgb_to_hsv(float r, float g, float b, double h, double s, double v)
    {
        var hsv = ColorPicker.ConvertRgbToHsv(new Color(r, g, b, 0.3f));
        Assert.Equal(h, hsv.H, 9);
        Assert.Equal(s, hsv.S, 9);
        Assert.Equal(v, hsv.V, 9);
    }

    /// <summary>
    /// Hue is split into sectors of 60 degrees. 330 is sector 5 and a half, so red is full, green
    /// none and blue 1 - 0.5. 420 is sector 7 with no remainder, and handled as sector 5 it gives
    /// full blue as well, hence magenta.
    /// </summary>
    [Theory]
    [InlineData(360.0, 1.0, 1.0, 1f, 0f, 0f)]    // 360 degrees is red
    [InlineData(0.0, 1.0, 1.0, 1f, 0f, 0f)]
    [InlineData(120.0, 1.0, 1.0, 0f, 1f, 0f)]
    [InlineData(240.0, 1.0, 0.5, 0f, 0f, 0.5f)]
    [InlineData(330.0, 1.0, 1.0, 1f, 0f, 0.5f)]
    [InlineData(45.0, 0.0, 0.25, 0.25f, 0.25f, 0.25f)] // no saturation: grey of the value
    [InlineData(420.0, 1.0, 1.0, 1f, 0f, 1f)]   // past the circle: sector 7 is treated as 5
    public void Hsv_to_rgb_keeps_the_given_alpha(double h, double s, double v, float r, float g, float b)
    {
        var c = ColorPicker.ConvertHsvToRgb(h, s, v, 0.4f);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(g, c.g, 5);
        Assert.Equal(b, c.b, 5);
        Assert.Equal(0.4f, c.a);
    }

    /// <summary>
    /// U weighs towards the left and v towards the bottom, so (0, 0) is the top right corner.
    /// Changing the direction of either axis breaks these four cases.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "tr")]
    [InlineData(1f, 0f, "tl")]
    [InlineData(0f, 1f, "br")]
    [InlineData(1f, 1f, "bl")]
    public void Bilerp_corners(float u, float v, string corner)
    {
        // Four different colours, so that a mix-up of two corners cannot pass unnoticed.
        Color bl = new(1, 0, 0), br = new(0, 1, 0), tl = new(0, 0, 1), tr = new(1, 1, 1);
        var expected = corner switch { "tr" => tr, "tl" => tl, "br" => br, _ => bl };
        Assert.Equal(expected, SVChannelPicker.Bilerp(bl, br, tl, tr, new Vector2(u, v)));
    }

    /// <summary>
    /// Builds a popup on a canvas of its own, without a level. The runtime is made current and the
    /// event system asked for before the UI objects are created, and the steps at the end give the
    /// opening time to run.
    /// </summary>
    private static (HeadlessHost Host, ColorPickerPopup Popup) OpenPicker()
    {
        var host = new HeadlessHost();
        Runtime.Current = host.Runtime;
        _ = EventSystem.Of(host.Runtime);
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        var popup = ColorPickerPopup.Build(canvas);
        popup.Open(Color.White);
        host.StepSeconds(0.3f);
        return (host, popup);
    }

    [Fact]
    public void Setting_a_colour_reads_back_quantised_to_255_steps()
    {
        var (_, popup) = OpenPicker();
        var picker = popup.picker;
        var reported = new List<Color>();
        // Hooked up after the popup has opened, so the list holds what the assignments below
        // report and not the white it opened with.
        picker.OnColorChanged = reported.Add;
        foreach (var c in new[] { new Color(0.2f, 0.4f, 0.6f), new Color(0.123f, 0.987f, 0.5f), new Color(1f, 1f, 1f), new Color(0.7f, 0.1f, 0.1f), new Color(0.5f, 0.5f, 0.5f) })
        {
            picker.Color = c;
            // Cuts down and does not round: 0.123 * 255 = 31.365 becomes 31/255, about 0.1216, and
            // 0.5 becomes 127/255.
            float Q(float x) => MathF.Floor(x * 255f) / 255f;
            Assert.Equal(Q(c.r), picker.Color.r, 4);
            Assert.Equal(Q(c.g), picker.Color.g, 4);
            Assert.Equal(Q(c.b), picker.Color.b, 4);
            // Listeners get the quantised colour, the same one the getter returns, and not the
            // value that was assigned.
            Assert.Equal(picker.Color, reported[^1]);
        }
    }

    [Fact]
    public void Drags_past_the_ends_clamp_the_handles_and_the_hue_end_converts_as_red()
    {
        using var game = new PlayFixture();
        var host = game.Host;
        var popup = host.Runtime.FindObjectOfType<GalleryColorSwatch>()!.picker;
        popup.Open(Color.White);
        host.StepSeconds(0.3f);
        var picker = popup.picker;
        // Blue has full saturation and value, so the hue alone decides the result when the slider
        // moves. From white, a change of hue would leave the colour white.
        picker.Color = new Color(0f, 0f, 1f);
        var slider = picker.hChannel;
        var sv = picker.svChannel;
        // Turns a point given from the centre of a rectangle into a screen position through its
        // world matrix, so (0, 0) is the middle and half the size reaches an edge.
        Vector2 Screen(RectTransform r, Vector2 local)
        {
            var p = Vector3.Transform(new Vector3(r.rect.Center + local, 0f), r.LocalToWorldMatrix);
            return new Vector2(p.X, p.Y);
        }
        var half = slider.rectTransform.rect.Size * 0.5f;
        // Presses at the middle, moves within the bar, then ends at three times the half width and
        // 200 off to the side. The drag must go on following the pointer once it has left the bar.
        host.Drag([Screen(slider.rectTransform, Vector2.Zero), Screen(slider.rectTransform, new Vector2(half.X * 0.5f, 0f)), Screen(slider.rectTransform, new Vector2(half.X * 3f, 200f))]);
        Assert.Equal(1f, slider.normalizedValue);
        Assert.Equal(new Vector2(half.X, slider.pointerRectTransform.anchoredPosition.Y), slider.pointerRectTransform.anchoredPosition);
        Assert.Equal(0f, slider.pointerRectTransform.anchoredPosition.Y, 3); // its fixed y is kept
        // The far end stands for 360 degrees, which has to convert to the same red as 0.
        Assert.Equal(new Color(1f, 0f, 0f), picker.color);
        Assert.Equal(new Color(1f, 0f, 0f), sv.m_bottomLeftColor); // the square's hue corner

        // The square: past its top left is white (no saturation, full value).
        var sh = sv.rectTransform.rect.Size * 0.5f;
        host.Drag([Screen(sv.rectTransform, Vector2.Zero), Screen(sv.rectTransform, new Vector2(-sh.X * 0.5f, sh.Y * 0.5f)), Screen(sv.rectTransform, new Vector2(-sh.X * 4f, sh.Y * 4f))]);
        // X is saturation and y is value, so the top left corner is none of the first and all of
        // the second.
        Assert.Equal(new Vector2(0f, 1f), sv.normalizedValue);
        Assert.Equal(new Vector2(-sh.X, sh.Y), sv.pointerRectTransform.anchoredPosition);
        Assert.Equal(Color.White, picker.color);
        Assert.Equal(Color.White, popup.preview.color);

        // A value set past the ends is stored as given; the handle stays at the end.
        slider.normalizedValue = 1.5f;
        Assert.Equal(1.5f, slider.normalizedValue);
        Assert.Equal(half.X, slider.pointerRectTransform.anchoredPosition.X);
    }

    [Fact]
    public void The_fourth_swatch_paints_a_gallery_region_in_a_picked_colour_and_stores_it()
    {
        using var game = new PlayFixture();
        game.TraceAllOutlines();
        var s = game.Script;
        // The region in hand is needed later: the picked colour is stored under its index.
        Assert.True(game.Host.StepUntil(() => s.drawMode == DrawMode.Color && s.currentColorArea is not null, 10));
        var swatch = game.Host.Runtime.FindObjectOfType<GalleryColorSwatch>()!;
        game.Host.Step();
        Assert.False(swatch.button.SceneObject.ActiveSelf); // not in normal levels

        // A gallery run as the gallery screen starts it.
        s.drawMode = DrawMode.Gallery;
        // The id has to be set before painting, since the colour is filed under it.
        s.idLevelGallery = "g-test";
        game.Host.Step();
        Assert.True(swatch.button.SceneObject.ActiveSelf);
        Assert.True(game.Host.Press(swatch.button));
        // The popup takes a moment to open; canClose turning true is the sign that it has.
        Assert.True(game.Host.StepUntil(() => swatch.picker.popup.canClose, 2));
        var picked = new Color(0.2f, 0.4f, 0.6f);
        swatch.picker.picker.Color = picked;
        // Single also checks that the popup holds exactly one button of this name.
        Assert.True(game.Host.Press(swatch.picker.GetComponentsInChildren<Button>().Single(b => b.Name == "ButtonPaint")));
        Assert.Equal(picked.r, s.currentColor.r, 4);
        Assert.Equal(picked.b, s.currentColor.b, 4);
        // A freely picked colour does not count as the region's right colour.
        Assert.False(s.currentColorArea!.chooseRightColor);

        var data = game.User.galleryDatas.Single(g => g.id == "g-test");
        // 0.2, 0.4 and 0.6 of 255 are 51, 102 and 153, which are 33, 66 and 99 in hex.
        Assert.Equal("#336699", Assert.Single(data.customColors).color);
        Assert.Equal(s.currentColorAreaIndex, data.customColors[0].region);
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99, 255), GalleryColors.Resolve("g-test", s.currentColorAreaIndex, Color.Black));
        // The next region has no stored colour, so the fallback passed in comes back.
        Assert.Equal(Color.Black, GalleryColors.Resolve("g-test", s.currentColorAreaIndex + 1, Color.Black));
        // Kept through the stored record.
        var stored = UserData.Json.Deserialize<UserData>(GamePreferences.Current!.GetString(UserData.StoredKey))!;
        Assert.Equal("#336699", stored.galleryDatas.Single(g => g.id == "g-test").customColors[0].color);

        // A hand-edited colour is ignored with a warning.
        using var log = Log.Capture();
        // Changes the record that Resolve reads; text that does not parse leads to the fallback,
        // not to an exception.
        data.customColors[0].color = "blue";
        Assert.Equal(Color.Black, GalleryColors.Resolve("g-test", s.currentColorAreaIndex, Color.Black));
        Assert.True(log.Contains("is not #RRGGBB", LogLevel.Warning));
    }

    [Fact]
    public void A_colour_picked_in_a_gallery_run_floods_the_region_and_comes_back_when_the_picture_resumes()
    {
        using var game = new PlayFixture();
        var host = game.Host;
        var s = game.Script;
        // The second argument is the step to start at: 0 begins with region 0, and 1, used further
        // down, takes region 0 as done.
        s.LoadLevelGallery("cottage", 0); // as the gallery screen starts a picture
        Assert.True(host.StepUntil(() => s.drawMode == DrawMode.Gallery && s.canDraw && s.currentColorAreaIndex == 0, 5));

        var swatch = host.Runtime.FindObjectOfType<GalleryColorSwatch>()!;
        host.Step();
        Assert.True(host.Press(swatch.button));
        Assert.True(host.StepUntil(() => swatch.picker.popup.canClose, 2));
        swatch.picker.picker.Color = new Color(0.2f, 0.4f, 0.6f);
        Assert.True(host.Press(swatch.picker.GetComponentsInChildren<Button>().Single(b => b.Name == "ButtonPaint")));
        // Painting is held back around the popup; scribbling before canDraw returns would not
        // reach the region.
        Assert.True(host.StepUntil(() => s.canDraw, 2));
        game.ScribbleUntilComplete();
        game.PressDone();
        host.Step();
        var region0 = s.colorAreaInstances[0];
        Assert.True(region0.isFilled);
        var picked = Color.FromBytes(0x33, 0x66, 0x99, 255);
        Assert.Equal("#336699", game.User.galleryDatas.Single(g => g.id == "cottage").customColors.Single(c => c.region == 0).color);

        // Resumed at step 1: region 0 is flooded at once in the picked colour, not its first colour.
        s.LoadLevelGallery("cottage", 1);
        Assert.True(host.StepUntil(() => s.drawMode == DrawMode.Gallery && s.currentColorAreaIndex == 1 && s.canDraw, 5));
        // Taken from the list again after the load, so that the resumed region is examined and not
        // the one painted before.
        var resumed = s.colorAreaInstances[0];
        Assert.True(resumed.isFilled);
        var target = NullGraphics.TargetOf(resumed.renderTexture!)!;
        Assert.Equal(picked.r, target.ClearColor.r, 3);
        Assert.Equal(picked.g, target.ClearColor.g, 3);
        Assert.Equal(picked.b, target.ClearColor.b, 3);
        // Guards against a resume that ignores the stored colour and floods with the region's
        // first one.
        Assert.NotEqual(resumed.colorA, target.ClearColor);
    }
}
