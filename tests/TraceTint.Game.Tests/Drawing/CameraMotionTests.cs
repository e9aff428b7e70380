/*
 * Checks how the camera frames a picture, during play and once the level is completed, for normal
 * levels and for the gallery. Most tests build a CameraRig, call Fit with a centre, a size and a
 * state, step the host past the glide, and read the camera's size, position and tilt. A zero
 * duration applies the fit at once, so those tests can read the result without stepping. The
 * frames come from marker rectangles in the canvas and card, stored as fractions of the screen, so
 * the layout has to be stepped before Initialize reads them.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

public sealed class CameraMotionTests
{
    /// <summary>
    /// The tolerance is a distance, not a per-axis limit, and the bound itself passes.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Initialize_reads_the_play_markers_from_the_canvas_corners_and_the_card_markers_from_the_window()
    {
        var host = new HeadlessHost();
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        // The window's centre lands at (540 + 54, 960 - 96) = (594, 864) on the 1080 by 1920
        // screen. Its uneven scale of 2 by 0.5 makes the test fail if marker offsets inside it are
        // added unscaled.
        var window = UIObjects.Create("Window", canvas).Anchor(new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(54, -96));
        window.LocalScale = new Vector3(2f, 0.5f, 1f);
        var image = window.Add<Image>();
        var motion = new SceneObject("Camera").AddComponent(new CameraMotion
        {
            canvasRectTransform = canvas,
            p1RectTransform = UIObjects.Create("p1", canvas).Anchor(Vector2.Zero, Vector2.One, new Vector2(108, 384)),
            p2RectTransform = UIObjects.Create("p2", canvas).Anchor(Vector2.One, Vector2.One, new Vector2(-216, -192)),
            p3RectTransform = UIObjects.Create("p3", window).Anchor(new Vector2(0.5f, 0.5f), Vector2.One, new Vector2(-27, 96)),
            p4RectTransform = UIObjects.Create("p4", window).Anchor(new Vector2(0.5f, 0.5f), Vector2.One, new Vector2(108, 192)),
            captureImage = image,
        });
        // The layout must have run once before Initialize, which reads where the markers ended up.
        host.Step();

        motion.Initialize();

        // p1 sits at 108/1080 = 0.1 and 384/1920 = 0.2; p2 is measured back from the top right
        // corner, (1080 - 216)/1080 = 0.8 and (1920 - 192)/1920 = 0.9.
        Near(new Vector2(0.1f, 0.2f), motion.playStateLowerBoundNormalized);
        Near(new Vector2(0.8f, 0.9f), motion.playStateUpperBoundNormalized);
        // p3's offset (-27, 96) is scaled to (-54, 48), giving (540, 912), or 0.5 and 0.475 of the
        // screen. p4's (108, 192) becomes (216, 96), giving (810, 960), or 0.75 and 0.5.
        Near(new Vector2(0.5f, 0.475f), motion.completedStateLowerBoundNormalized);
        Near(new Vector2(0.75f, 0.5f), motion.completedStateUpperBoundNormalized);
    }

    [Theory]
    [InlineData(1f, CameraMotion.SceneMinOrthographicSize)]   // a tiny first outline
    [InlineData(2000f, CameraMotion.SceneMaxOrthographicSize)] // far larger than any picture
    public void A_play_state_fit_keeps_the_camera_size_within_its_limits(float side, float expected)
    {
        var rig = new CameraRig();

        rig.Motion.Fit(Vector2.Zero, new Vector2(side), playState: true, duration: 0.5f, isGallery: false);
        rig.Host.StepSeconds(0.6f);

        Assert.Equal(expected, rig.Camera.orthographicSize, 3);
    }

    [Theory]
    [InlineData(false, CameraMotion.SceneMaxTranslate)]
    [InlineData(true, 1000f)] // gallery fits are not limited
    public void A_play_state_fit_far_to_the_right_moves_by_at_most_the_horizontal_limit(bool isGallery, float expectedMove)
    {
        var rig = new CameraRig();
        rig.Motion.Fit(Vector2.Zero, new Vector2(150, 100), true, 0, false);
        var before = rig.Position;
        var (lo, hi) = rig.Motion.GetFrameCorners();
        // A fit puts the picture's centre on the centre of the frame, not on the camera's own
        // position. Measuring the next target from this point makes the requested move exactly
        // 1000 units to the right, and repeating the same picture size keeps the zoom out of the
        // result.
        var frameCentre = (lo + hi) / 2;

        rig.Motion.Fit(frameCentre + new Vector2(1000, 0), new Vector2(150, 100), true, 0, isGallery);

        Assert.Equal(expectedMove, rig.Position.X - before.X, 2);
        Assert.Equal(before.Y, rig.Position.Y, 3);
    }

    /// <summary>
    /// The fixed sizes apply to the gallery and depend only on the display's shape: 2048/1536 =
    /// 1.33 and 1280/800 = 1.6 take the square size, 2340/1080 = 2.17 takes the long one.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, CameraMotion.CompletedSizeSquareDisplay)] // 4:3
    [InlineData(800, 1280, CameraMotion.CompletedSizeSquareDisplay)]  // exactly 16:10 is not longer than 1.6
    [InlineData(1080, 2340, CameraMotion.CompletedGallerySize)]        // 19.5:9
    public void A_gallery_completed_state_fit_over_time_uses_the_fixed_sizes(int width, int height, float expected)
    {
        var rig = new CameraRig(width, height);

        rig.Motion.Fit(Vector2.Zero, new Vector2(150, 120), false, 0.5f, true);
        rig.Host.StepSeconds(0.6f);

        Assert.Equal(expected, rig.Camera.orthographicSize, 3);
    }

    /// <summary>
    /// Without the gallery flag the screen's shape makes no difference to the rule, so long, square
    /// and landscape screens, and both sides of the 1.6 boundary, share one expectation.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(1080, 1920)]
    [InlineData(1601, 1000)] // just longer than 16:10
    [InlineData(1600, 1000)] // 16:10 and squarer: no fixed size either
    [InlineData(1536, 2048)]
    [InlineData(1024, 768)]
    [InlineData(1000, 1000)]
    public void A_completed_state_fit_on_a_long_display_zooms_so_the_picture_fills_the_card_frame(int width, int height)
    {
        var rig = new CameraRig(width, height);
        var size = new Vector2(150, 120);

        rig.Motion.Fit(new Vector2(3, -4), size, false, 0.5f, false);
        rig.Host.StepSeconds(0.6f);

        var (lo, hi) = rig.Motion.GetFrameCorners();
        // The larger of the two ratios belongs to the axis that limits the zoom. A value of 1
        // means the picture touches the frame on that axis and does not overflow on the other.
        var fill = MathF.Max(size.X / (hi.X - lo.X), size.Y / (hi.Y - lo.Y));
        Assert.Equal(1f, fill, 3);
        Assert.False(rig.Motion.playState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_completed_state_tilts_a_normal_level_where_the_fit_put_it_and_takes_the_gallery_to_x_58_y_minus_15(bool isGallery)
    {
        var rig = new CameraRig();
        // Starts from a settled play-state fit, so the completed fit has a real change of position
        // and tilt to make.
        rig.Motion.Fit(Vector2.Zero, new Vector2(150, 150), true, 0, false);

        rig.Motion.Fit(Vector2.Zero, new Vector2(150, 150), false, 0.5f, isGallery);
        rig.Host.StepSeconds(0.6f);

        if (isGallery)
        {
            Assert.Equal(CameraMotion.CompletedCameraX, rig.Position.X, 3);
            Assert.Equal(CameraMotion.CompletedGalleryCameraY, rig.Position.Y, 3);
            Assert.Equal(0f, rig.Tilt, 3);
        }
        else
        {
            // Left where the fit put it: not at a fixed x.
            Assert.NotEqual(CameraMotion.CompletedCameraX, rig.Position.X);
            Assert.Equal(CameraMotion.CompletedTilt, rig.Tilt, 2);
        }
        Assert.Equal(CameraMotion.SceneInitialPosition.Z, rig.Position.Z);
    }

    [Fact]
    public void A_fit_with_no_duration_changes_size_and_position_at_once_and_stops_a_glide_still_running()
    {
        var rig = new CameraRig();
        rig.Motion.Fit(Vector2.Zero, new Vector2(150, 150), false, 0.5f, false);
        // The first glide lasts 0.5 seconds and is cut off at 0.2. Had it survived, stepping
        // another 0.6 seconds below would move the camera away from the values recorded straight
        // after the second fit.
        rig.Host.StepSeconds(0.2f);

        rig.Motion.Fit(new Vector2(-20, 30), new Vector2(120, 90), true, 0, false);
        var size = rig.Camera.orthographicSize;
        var position = rig.Position;
        var (lo, hi) = rig.Motion.GetFrameCorners();
        Near(new Vector2(-20, 30), (lo + hi) / 2);

        rig.Host.StepSeconds(0.6f);
        Assert.Equal(size, rig.Camera.orthographicSize);
        Assert.Equal(position, rig.Position);
        Assert.Equal(0f, rig.Tilt, 2); // and the tilt is taken back
    }

    /// <summary>
    /// Covers NaN, both infinities and a negative side, on either axis. A refused rectangle must
    /// start no glide, which is why the test still steps past the requested half second before
    /// comparing.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 10f)]
    [InlineData(10f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NegativeInfinity)] // the running box of a level with nothing in it
    [InlineData(-5f, 10f)]
    public void A_rectangle_that_cannot_be_framed_is_logged_and_leaves_the_camera_alone(float w, float h)
    {
        var rig = new CameraRig();
        var size = rig.Camera.orthographicSize;
        var position = rig.Position;

        using var log = Log.Capture();
        rig.Motion.Fit(Vector2.Zero, new Vector2(w, h), true, 0.5f, false);
        rig.Host.StepSeconds(0.6f);

        Assert.True(log.Contains("cannot frame", LogLevel.Error));
        Assert.Equal(size, rig.Camera.orthographicSize);
        Assert.Equal(position, rig.Position);
    }

    /// <summary>
    /// A zero-sized rectangle is finite and not negative, yet in the completed state it works out
    /// to a camera size of 0, so it is caught by a different message than the rectangles above.
    /// </summary>
    [Fact]
    public void A_completed_state_fit_of_an_empty_rectangle_is_logged_instead_of_shrinking_the_view_to_nothing()
    {
        var rig = new CameraRig();
        var size = rig.Camera.orthographicSize;

        using var log = Log.Capture();
        rig.Motion.Fit(new Vector2(5, 5), Vector2.Zero, false, 0, false);

        Assert.True(log.Contains("camera size 0", LogLevel.Error));
        Assert.Equal(size, rig.Camera.orthographicSize);
    }

    /// <summary>
    /// This overload takes a point and a size directly: the camera goes to the point itself, with z
    /// kept at -10, and no frame offset is applied. A size of 0 means keep the present zoom.
    /// </summary>
    [Theory]
    [InlineData(92, 92f)]
    [InlineData(0, CameraMotion.SceneInitialSize)] // no size: only the position changes
    public void The_gallery_point_fit_glides_to_the_point_and_the_size_given(int targetSize, float expectedSize)
    {
        var rig = new CameraRig();

        rig.Motion.Fit(new Vector2(12, -7), targetSize);
        rig.Host.StepSeconds(0.6f);

        Assert.Equal(new Vector3(12, -7, -10), rig.Position);
        Assert.Equal(expectedSize, rig.Camera.orthographicSize, 3);
    }

    /// <summary>
    /// In single precision 1280/800 rounds to 1.6f, which is slightly above the double 1.6.
    /// Comparing it with the double constant would call a 16:10 screen long, so the expected false
    /// pins a float comparison. 1281/800 is about 1.601 and counts as long.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1920, 1080, true)]  // the long side over the short one, either way round
    [InlineData(800, 1280, false)]  // 16:10 exactly
    [InlineData(1280, 800, false)]
    [InlineData(1281, 800, true)]
    [InlineData(1536, 2048, false)]
    [InlineData(0, 0, false)]
    public void Longer_than_16_by_10_is_compared_as_the_single_precision_threshold(int width, int height, bool expected) =>
        Assert.Equal(expected, CameraMotion.IsLongDisplay(width, height));

    [Fact]
    public void A_resized_window_moves_the_frames_with_the_new_layout()
    {
        var rig = new CameraRig();
        var before = rig.Motion.playStateUpperBoundNormalized;

        rig.Host.Runtime.Screen.Height = 2340;
        rig.Host.Step();

        // The marker keeps a fixed pixel distance from the top edge, so its fraction of the height
        // changes with the window. Stepping the host has to be enough to refresh it, as Initialize
        // is not called again.
        var expected = 1f + CameraMotion.PlayFrameUpperRight.Y / 2340f;
        Assert.NotEqual(before.Y, rig.Motion.playStateUpperBoundNormalized.Y);
        Assert.Equal(expected, rig.Motion.playStateUpperBoundNormalized.Y, 4);
    }

    /// <summary>
    /// Crosses seven screens with four picture shapes, 28 cases, so that both the width and the
    /// height get to be the limiting axis.
    /// </summary>
    public static TheoryData<int, int, float, float> Screens_and_pictures()
    {
        var data = new TheoryData<int, int, float, float>();
        foreach (var (w, h) in new[] { (1080, 1920), (540, 960), (1080, 2340), (1920, 1080), (1024, 768), (1000, 1000), (768, 1024) })
            foreach (var (pw, ph) in new[] { (100f, 100f), (200f, 150f), (120f, 200f), (180f, 90f) })
                data.Add(w, h, pw, ph);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens_and_pictures))]
    public void A_picture_fills_the_play_frame_and_then_sits_inside_the_card_window(int screenW, int screenH, float picW, float picH)
    {
        var rig = new CameraRig(screenW, screenH);
        var centre = new Vector2(4, -6);
        var size = new Vector2(picW, picH);
        const float px = 1.5f;

        // Playing: the whole picture in the play frame, touching it on one axis.
        rig.Motion.Fit(centre, size, true, 0, false);
        rig.Host.Step();
        var pic = rig.ScreenBox(centre, size);
        var frame = rig.PlayFrameOnScreen();
        Assert.True(pic.XMin >= frame.XMin - px && pic.XMax <= frame.XMax + px && pic.YMin >= frame.YMin - px && pic.YMax <= frame.YMax + px,
            $"picture {pic} outside the play frame {frame}");
        // Each edge may be off by px, so a width or height may differ by twice that. One matching
        // axis is enough, since the picture keeps its own proportions.
        Assert.True(MathF.Abs(pic.Width - frame.Width) <= 2 * px || MathF.Abs(pic.Height - frame.Height) <= 2 * px,
            $"picture {pic} does not fill the play frame {frame}");

        // Won: the card scales in and the camera glides; the picture, tilt and all, lies in the window.
        rig.Card.Play();
        rig.Motion.Fit(centre, size, false, 0.5f, false);
        rig.Host.StepSeconds(0.7f);
        // ScreenBox encloses the four rotated corners, so the tilted picture needs more room than
        // its plain size, and it is this larger box that must fit in the window.
        pic = rig.ScreenBox(centre, size);
        var window = rig.WindowOnScreen();
        Assert.True(pic.XMin >= window.XMin && pic.XMax <= window.XMax && pic.YMin >= window.YMin && pic.YMax <= window.YMax,
            $"picture {pic} outside the card window {window}");
        // Containment alone would also pass for a picture shrunk to a dot, so it must span at
        // least 40 percent of the window on one axis.
        Assert.True(pic.Width >= 0.4f * window.Width || pic.Height >= 0.4f * window.Height, $"picture {pic} is lost in the window {window}");
    }
}
