/*
 * Runs the game as separate processes over one shared data directory and checks what each leaves
 * on disk. The autoplay run has to come first, because it fills the album that the export, the
 * review shots and the replay to the end all read. The replay's last frame is then loaded beside
 * the kept picture, and ShareDiffering measures how far the two are apart.
 */
using TraceTint.Game;

namespace TraceTint.Desktop.Tests;

/// <summary>
/// The album in real windows: two autoplayed levels leave two pictures in the colours played,
/// <c>--export-album</c> copies them out, the album screen and a half-way replay are shot, and a
/// replay played to its end shows the pixels of the kept picture.
/// </summary>
public class AlbumWindowTests
{
    /// <summary>
    /// Applies to each process run separately, not to the test as a whole.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    /// <summary>
    /// Compares every second pixel in both directions and returns thousandths, so 30 means 3 %.
    /// Pixels of b are read at a's coordinates, so both pictures must have the same size; the
    /// caller asserts that first.
    /// </summary>
    private static int ShareDiffering(Screenshot a, Screenshot b, int tolerance)
    {
        var differing = 0;
        var total = 0;
        for (var y = 0; y < a.Height; y += 2)
            for (var x = 0; x < a.Width; x += 2)
            {
                total++;
                if (!Screenshot.Near(a.At(x, y), b.At(x, y), tolerance)) differing++;
            }
        // Integer division rounds down, and Math.Max avoids a division by zero when no pixel was
        // sampled.
        return differing * 1000 / Math.Max(1, total);
    }

    [WindowFact]
    public void Two_autoplayed_levels_are_kept_exported_shown_and_replayed_to_the_same_pixels()
    {
        var dir = Directory.CreateTempSubdirectory("tt-album-").FullName;
        var data = Path.Combine(dir, "data");
        var played = GameProcess.Run(Timeout, "--autoplay", "--levels", "2", "--data-dir", data, "--width", "540", "--height", "960");
        Assert.True(played.ExitCode == 0, played.Stdout + played.Stderr);

        var album = Path.Combine(data, Album.FolderName);
        var entries = Album.Read(album);
        Assert.Equal(2, entries.Count);
        // Level 2 comes before level 1, so entries[0] further down is the picture of level 2.
        Assert.Equal([2, 1], entries.Select(e => e.record.level));
        foreach (var e in entries)
        {
            var (w, h) = GameProcess.PngSize(e.pngPath);
            Assert.Equal(Album.PictureLongSide, Math.Max(w, h));
        }

        var outDir = Path.Combine(dir, "out");
        var exported = GameProcess.Run(Timeout, "--export-album", outDir, "--data-dir", data);
        Assert.True(exported.ExitCode == 0, exported.Stdout + exported.Stderr);
        Assert.Contains("exported 2 pictures", exported.Stdout);
        var copies = Directory.GetFiles(outDir, "*.png");
        Assert.Equal(2, copies.Length);
        Assert.All(copies, c => Assert.StartsWith("Trace and Tint - ", Path.GetFileName(c)));

        // All six runs read the same album, and the "2 pictures" in each output also shows that no
        // earlier review added or removed one.
        foreach (var (w, h) in new[] { (540, 960), (1024, 768), (1600, 900) })
            foreach (var demo in new[] { AlbumReview.List, AlbumReview.Replay })
            {
                var shot = Path.Combine(dir, $"{demo}-{w}x{h}.png");
                var r = GameProcess.Run(Timeout, "--demo", demo, "--data-dir", data, "--width", $"{w}", "--height", $"{h}", "--screenshot", shot, "--frames", "60");
                Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
                Assert.Contains($"album review '{demo}' is up: 2 pictures", r.Stdout);
                Assert.Equal((w, h), GameProcess.PngSize(shot));
            }

        var end = GameProcess.Run(Timeout, "--demo", AlbumReview.ReplayEnd, "--data-dir", data, "--screenshot", Path.Combine(dir, "end.png"), "--frames", "60");
        Assert.True(end.ExitCode == 0, end.Stdout + end.Stderr);
        // The picture compared is the one this run writes into the data directory, not the window
        // shot end.png.
        var replayed = Screenshot.Load(Path.Combine(data, AlbumReview.ReplayEndFile));
        var kept = Screenshot.Load(entries[0].pngPath);
        Assert.Equal((kept.Width, kept.Height), (replayed.Width, replayed.Height));
        // The same picture: the regions in the same colours; the strokes' edges are smoothed a little differently.
        var differing = ShareDiffering(replayed, kept, 40);
        Assert.True(differing <= 30, $"{differing / 10f} % of the replay's last frame differs from the kept picture");
    }
}
