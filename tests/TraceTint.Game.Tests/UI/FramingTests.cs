/*
 * Plays levels in a headless game and compares rectangles in screen pixels to judge how the camera
 * frames the picture. ScreenBox projects a world box through the camera, Shown measures what a HUD
 * control draws, and Inside and Overlap give the verdict. The largest test lets the auto player
 * run a level and samples the frames where the camera rests. Others resize during an outline,
 * measure the pencil over eight levels, and call FreeArea.Largest directly with made-up obstacles.
 */
using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Dev;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

/// <summary>
/// The framing rule on every window shape: whenever the camera stands still, the picture being
/// worked on (decorations included) lies on screen and clear of every HUD control that shows,
/// and the finished picture lies inside the results card's window, clear of the win panel.
/// </summary>
public class FramingTests
{
    public static TheoryData<int, int, int> Shapes() => new()
    {
        { 1024, 768, 1 }, { 800, 600, 1 }, { 1440, 900, 1 }, { 1000, 1000, 1 },
        { 768, 1024, 1 }, { 1600, 900, 1 }, { 540, 960, 1 }, { 1080, 1920, 1 },
        // Levels with decorations around the picture, a tall stick, a thin crescent.
        { 1024, 768, 4 }, { 540, 960, 4 }, { 1600, 900, 3 }, { 768, 1024, 2 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_picture_is_framed_clear_of_the_controls_in_every_state(int width, int height, int level)
    {
        (int code, string message)? end = null;
        // The request is set in the fixture's callback rather than after construction, so it is in
        // place when the game starts.
        using var game = new PlayFixture(_ => AutoPlayer.Requested = new AutoPlayRequest(1, null, (c, m) => end = (c, m), lingerSeconds: 2f),
            width: width, height: height);
        game.User.level = level;
        game.Script.ClearLevel();
        game.Script.LoadLevel();
        var script = game.Script;
        var hud = game.Hud;
        var camera = script.mainCamera!;
        var screen = Rect.MinMax(Vector2.Zero, new Vector2(width, height));
        // Collects the states that were really checked, so the test can prove at the end that none
        // was skipped.
        var seen = new HashSet<string>();

        // The limit of 18,000 frames keeps a stuck run from hanging; end is then still null and
        // the equality after the loop fails.
        for (var frame = 0; end is null && frame < 60 * 300; frame++)
        {
            game.Host.Step();
            // Framing is promised for a resting camera, so moving frames are skipped. Tweens are
            // looked up by target, and one may run on the camera or on its transform, hence both
            // lookups.
            if (game.Host.Runtime.Tweens.IsTweening(camera) || game.Host.Runtime.Tweens.IsTweening(camera.Transform)) continue;
            // The order decides the state: a won level counts as the card whatever the draw mode,
            // and the done button is looked at after line mode is ruled out.
            var state = script.isLevelWon ? "card" : script.drawMode == DrawMode.Line ? "tracing" : Script.IsOffered(hud.buttonDone) ? "done" : "painting";
            if (state == "card")
            {
                var card = script.captureImageUIController!;
                // The card may be inactive or still moving after the win, when its window's
                // rectangle is not yet the final one.
                if (!card.SceneObject.ActiveSelf || game.Host.Runtime.Tweens.IsTweening(card.mainObject!)) continue;
                var picture = ScreenBox(camera, script.WholePictureBound());
                var window = card.captureImage!.rectTransform.GetScreenRect();
                Assert.True(Inside(picture, window, 1f), $"{width}×{height} level {level}: the finished picture {picture} is not inside the card's window {window}");
                foreach (var control in new RectTransform[] { (RectTransform)hud.buttonNext.Transform, (RectTransform)hud.buttonReplay.Transform, (RectTransform)hud.topBackgroundImage.Transform })
                    if (Shown(control) is { } r) Assert.False(Overlap(picture, r), $"{width}×{height} level {level}: the card's picture {picture} is under {control.Name} {r}");
                seen.Add(state);
                continue;
            }
            var framed = ScreenBox(camera, script.currentBound);
            Assert.True(Inside(framed, screen, 1f), $"{width}×{height} level {level} {state}: the picture {framed} runs off the screen");
            foreach (var control in hud.frameObstacles)
                if (Shown(control) is { } r)
                    Assert.False(Overlap(framed, r), $"{width}×{height} level {level} {state}: the picture {framed} is under {control.Name} {r}");
            seen.Add(state);
        }
        Assert.Equal((0, "autoplay: won 1 level"), end);
        // Superset takes the expected subset first. Without this check a run whose camera never
        // came to rest would pass with nothing compared.
        Assert.Superset(new HashSet<string> { "tracing", "painting", "done", "card" }, seen);
    }

    [Fact]
    public void A_resize_in_the_middle_of_an_outline_frames_the_picture_for_the_new_shape_at_once()
    {
        using var game = new PlayFixture(width: 1600, height: 900);
        var script = game.Script;
        Assert.True(game.Host.StepUntil(() => script.drawMode == DrawMode.Line && script.canDraw, 10));
        game.Host.StepSeconds(0.6f);
        // The touch stays down across the resize and is lifted in the last line, so the new
        // framing has to come while a stroke is under way.
        game.Host.TouchDown(game.Centre);
        game.Host.StepSeconds(0.3f);
        // Makes sure the outline is still open; a finished one could move the camera for its own
        // reasons and hide a missing reaction to the resize.
        Assert.False(script.currentMasterOutline!.IsCompleted());

        var screen = game.Host.Runtime.Screen;
        screen.Width = 540;
        screen.Height = 960;
        game.Host.Step(2);

        var framed = ScreenBox(script.mainCamera!, script.currentBound);
        Assert.True(Inside(framed, Rect.MinMax(Vector2.Zero, new Vector2(540, 960)), 1f), $"after the resize the picture {framed} is cropped");
        foreach (var control in game.Hud.frameObstacles)
            if (Shown(control) is { } r) Assert.False(Overlap(framed, r), $"after the resize the picture {framed} is under {control.Name} {r}");
        game.Host.TouchUp(game.Centre);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(1000, 1000)]
    public void The_pencil_has_about_the_same_size_on_screen_on_every_level(int width, int height)
    {
        using var game = new PlayFixture(width: width, height: height);
        var script = game.Script;
        // The smaller ratio to a 1080×1920 canvas: 0.5 for 540×960, and about 0.47 for 1600×900,
        // where the height limits it.
        var canvasScale = MathF.Min(width / 1080f, height / 1920f);
        var lengths = new List<float>();
        for (var level = 1; level <= 8; level++)
        {
            game.User.level = level;
            script.ClearLevel();
            script.LoadLevel();
            Assert.True(game.Host.StepUntil(() => script.drawMode == DrawMode.Line && script.canDraw, 5));
            game.Host.StepSeconds(1f);
            var art = script.pencilInstance!.rotationPivot!.Children[0].SceneObject.GetComponent<SpriteRenderer>()!;
            var b = art.bounds;
            var box = ScreenBox(script.mainCamera!, new Vector4(b.min.X, b.min.Y, b.max.X, b.max.Y));
            // Dividing by the canvas scale turns pixels into canvas units, so 100 pixels at scale
            // 0.5 count as 200 and window sizes can share one expected range.
            lengths.Add(MathF.Max(box.Width, box.Height) / canvasScale);
        }
        // The art turns, so its box is a little longer than the art itself; the size stays the same from level to level.
        Assert.All(lengths, l => Assert.InRange(l, 0.8f * PencilController.ScreenLength, 1.6f * PencilController.ScreenLength));
        Assert.True(lengths.Max() / lengths.Min() < 1.2f, $"the pencil's length on screen ranges over {string.Join(", ", lengths.Select(l => l.ToString("0", CultureInfo.InvariantCulture)))}");
    }

    [Fact]
    public void Free_area_takes_the_largest_room_for_the_pictures_shape()
    {
        var bounds = Rect.MinMax(Vector2.Zero, new Vector2(1000, 1000));
        // A bar across the top and a block in the lower right.
        Rect[] obstacles = [Rect.MinMax(new Vector2(0, 900), new Vector2(1000, 1000)), Rect.MinMax(new Vector2(700, 0), new Vector2(1000, 400))];

        // With the 4:1 shape the room under the bar, 1000×500, holds a 1000×250 picture, while the
        // left column, 700×900, holds just 700×175. With 1:3 the column wins: its height of 900
        // allows a width of 300, against about 167 in the other room.
        var wide = FreeArea.Largest(bounds, obstacles, new Vector2(4, 1));
        var tall = FreeArea.Largest(bounds, obstacles, new Vector2(1, 3));

        Assert.Equal(Rect.MinMax(new Vector2(0, 400), new Vector2(1000, 900)), wide);
        Assert.Equal(Rect.MinMax(new Vector2(0, 0), new Vector2(700, 900)), tall);
        Assert.All(obstacles, o => Assert.False(Overlap(wide, o) || Overlap(tall, o)));
        // Nowhere free at all: the whole bounds, never an empty frame.
        Assert.Equal(bounds, FreeArea.Largest(bounds, [bounds], Vector2.One));
    }

    /// <summary>The screen box around the world box (min x, min y, max x, max y) as the camera shows it now.</summary>
    private static Rect ScreenBox(Camera camera, Vector4 b)
    {
        // The extremes start reversed, so the first corner replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (x, y) in new[] { (b.X, b.Y), (b.X, b.W), (b.Z, b.Y), (b.Z, b.W) })
        {
            var p = camera.WorldToScreenPoint(new Vector3(x, y, 0)).ToVector2();
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMax(min, max);
    }

    /// <summary>The screen box of what of <paramref name="control"/> is drawn now, or null when nothing is.</summary>
    private static Rect? Shown(RectTransform control)
    {
        if (!control.SceneObject.ActiveInHierarchy) return null;
        Rect? box = null;
        foreach (var g in control.SceneObject.GetComponentsInChildren<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.color.a <= 0f) continue;
            var r = g.rectTransform.GetScreenRect();
            // The first visible graphic supplies the box and later ones widen it.
            box = box is { } b ? Rect.MinMax(Vector2.Min(b.Min, r.Min), Vector2.Max(b.Max, r.Max)) : r;
        }
        return box;
    }

    private static bool Inside(Rect inner, Rect outer, float tolerance) =>
        inner.XMin >= outer.XMin - tolerance && inner.YMin >= outer.YMin - tolerance && inner.XMax <= outer.XMax + tolerance && inner.YMax <= outer.YMax + tolerance;

    /// <summary>
    /// Strict comparisons mean that shared edges do not overlap; the free area ending at y 900 may
    /// therefore touch the bar that starts there.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
