using TraceTint.Game.Dev;

namespace TraceTint.Desktop.Tests;

/// <summary>
/// The pen skin screen, the pen unlock reveal and the theme screen in a real window, opened over
/// the game's first level by their review scenes: each is drawn where its layout puts it, with its
/// badges, fill and entries. The screenshots are kept for review.
/// </summary>
public class PenScreensWindowTests
{
    private static readonly (byte R, byte G, byte B) Go = (69, 189, 102);
    private static readonly (byte R, byte G, byte B) Paper = (250, 245, 237);

    [WindowTheory]
    [InlineData(PenScreensDemo.Pens, 540, 960)]
    [InlineData(PenScreensDemo.Pens, 1600, 900)]
    [InlineData(PenScreensDemo.Reveal, 540, 960)]
    [InlineData(PenScreensDemo.Reveal, 1024, 768)]
    [InlineData(PenScreensDemo.Themes, 540, 960)]
    [InlineData(PenScreensDemo.Themes, 1024, 768)]
    public void Each_screen_shows_over_the_game_with_its_entries_and_marks(string screen, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("tt-pens-").FullName;
        try { Check(screen, width, height, dir); }
        finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
    }

    private static void Check(string screen, int width, int height, string dir)
    {
        var path = Path.Combine(dir, $"{screen}.png");
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--demo", screen,
            "--width", $"{width}", "--height", $"{height}", "--screenshot", path, "--frames", $"{PenScreensDemo.SettledFrame}");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        KeepForReview(path, $"pens-{screen}-{width}x{height}.png");
        var s = Screenshot.Load(path);
        Assert.Equal((width, height), (s.Width, s.Height));
        var all = width * height;
        int Share(Func<(byte R, byte G, byte B), bool> match) => s.Count(0, 0, width, height, match) * 1000 / all;

        switch (screen)
        {
            case PenScreensDemo.Reveal:
            {
                // The dimmed game around a white panel, the green bar a third full, the pen's grey shadow beyond its fill.
                var corner = s.At(4, height / 2);
                Assert.True(corner.R < 150 && corner.G < 150, $"backdrop {corner}");
                Assert.True(Screenshot.Near(s.At(width / 2, height * 3 / 4), (255, 255, 255), 6), $"panel {s.At(width / 2, height * 3 / 4)}");
                Assert.True(Share(p => Screenshot.Near(p, Go, 30)) >= 2, "no progress bar");
                break;
            }
            case PenScreensDemo.Pens:
            {
                // The paper ground, the selection frame, and the dark level-lock faces.
                Assert.True(Share(p => Screenshot.Near(p, Paper, 8)) >= 100, "no paper ground");
                Assert.True(Share(p => Screenshot.Near(p, Go, 30)) >= 1, "no selection frame");
                var locked = Share(p => p.R is > 80 and < 120 && p.G is > 85 and < 125 && p.B is > 100 and < 140);
                Assert.True(locked >= 50, $"level-locked entries cover only {locked}‰");
                break;
            }
            default:
            {
                // The pictures of the themes (many colours) and the current theme's frame.
                Assert.True(Share(p => Screenshot.Near(p, Go, 30)) >= 2, "no frame on the current theme");
                var colourful = Share(p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 90);
                Assert.True(colourful >= 30, $"theme pictures cover only {colourful}‰");
                break;
            }
        }
    }

    private static void KeepForReview(string path, string name)
    {
        var shots = Environment.GetEnvironmentVariable("TT_REVIEW_SHOTS");
        if (string.IsNullOrEmpty(shots)) return;
        Directory.CreateDirectory(shots);
        File.Copy(path, Path.Combine(shots, name), overwrite: true);
    }
}
