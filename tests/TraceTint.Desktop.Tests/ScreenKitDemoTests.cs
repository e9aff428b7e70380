using TraceTint.Engine;
using TraceTint.Game.Dev;
using TraceTint.Game.UI;

namespace TraceTint.Desktop.Tests;

/// <summary>
/// The screen kit's review scene in a real window at a portrait, a 4:3 and a wide size: the popup's
/// white panel, its list entries and the focus frame are where the same scene, replayed on the
/// headless host at the window's size, puts them.
/// </summary>
public class ScreenKitDemoTests
{
    private const int Frame = ScreenKitDemo.SettledFrame + 10;

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1024, 768)]
    [InlineData(1600, 900)]
    public void The_popup_its_list_and_the_focus_frame_show_where_the_layout_puts_them(int width, int height)
    {
        var host = new HeadlessHost(ScreenKitDemo.FrameTime, screenWidth: width, screenHeight: height);
        ScreenKitDemo? demo = null;
        host.Runtime.Scenes.Register("Demo screens", rt => demo = ScreenKitDemo.Build(rt));
        host.Runtime.Scenes.LoadSceneImmediate("Demo screens");
        host.Step(Frame);
        Assert.NotNull(demo);
        var panel = demo.popup.Panel.GetScreenRect();
        var focused = demo.list.entries[ScreenKitDemo.FocusedEntry];
        Assert.Same(focused, FocusNavigator.Of(host.Runtime).focused);
        var entry = ((RectTransform)focused.Transform).GetScreenRect();
        var below = ((RectTransform)demo.list.entries[ScreenKitDemo.FocusedEntry + 3].Transform).GetScreenRect();

        var dir = Directory.CreateTempSubdirectory("tt-screens-").FullName;
        var path = Path.Combine(dir, "screens.png");
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--demo", Demos.Screens,
            "--width", $"{width}", "--height", $"{height}", "--screenshot", path, "--frames", $"{Frame}");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var s = Screenshot.Load(path);
        Assert.Equal((width, height), (s.Width, s.Height));

        // Screen rectangles have their origin at the bottom left, screenshots at the top left.
        (byte R, byte G, byte B) At(float x, float y) => s.At((int)MathF.Round(x), height - 1 - (int)MathF.Round(y));
        var white = (R: (byte)255, G: (byte)255, B: (byte)255);
        Assert.True(Screenshot.Near(At(panel.XMin + 12f, panel.Center.Y), white), $"panel edge {At(panel.XMin + 12f, panel.Center.Y)}");
        Assert.True(Screenshot.Near(At(panel.Center.X, panel.YMax - 20f), white), "panel top");
        // Outside the panel: the dimmed page.
        var dim = At(panel.XMin - 10f, panel.Center.Y);
        Assert.True(dim.R < 160 && dim.G < 160, $"backdrop {dim}");

        // The entries' pale faces, and the orange frame just outside the focused one.
        var face = At(below.XMin + 8f, below.Center.Y);
        Assert.True(face.R > 220 && face.B > 220 && face.R < 250, $"entry face {face}");
        var scale = entry.Width / 260f; // canvas units to pixels
        var ring = At(entry.XMin - (FocusRing.Margin - 7f) * scale, entry.Center.Y);
        Assert.True(ring.R > 200 && ring.G is > 100 and < 200 && ring.B < 150, $"focus frame {ring} at the left of {entry}");
        var noRing = At(below.XMin - (FocusRing.Margin - 7f) * scale, below.Center.Y);
        Assert.True(Screenshot.Near(noRing, white), $"no frame around an entry without focus: {noRing}");
    }
}
