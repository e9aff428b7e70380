using TraceTint.Game.Albums;
using TraceTint.Game.Dev;

namespace TraceTint.Desktop.Tests;

/// <summary>
/// One album for every album test, played once: two autoplayed levels in a 540×960 window.
/// It is played when a test first asks for it, so without a display nothing runs.
/// </summary>
public sealed class PlayedAlbum
{
    private readonly Lazy<IReadOnlyList<AlbumEntry>> _entries;

    public PlayedAlbum()
    {
        Dir = Directory.CreateTempSubdirectory("tt-album-").FullName;
        Data = Path.Combine(Dir, "data");
        _entries = new Lazy<IReadOnlyList<AlbumEntry>>(() =>
        {
            var played = GameProcess.Run(AlbumWindowTests.Timeout, "--autoplay", "--levels", "2", "--data-dir", Data, "--width", "540", "--height", "960");
            Assert.True(played.ExitCode == 0, played.Stdout + played.Stderr);
            return Album.Read(Path.Combine(Data, Album.FolderName));
        });
    }

    /// <summary>A folder of its own for the tests' files.</summary>
    public string Dir { get; }

    /// <summary>The data directory the levels were played in.</summary>
    public string Data { get; }

    /// <summary>The album's entries as read right after the play, newest first.</summary>
    public IReadOnlyList<AlbumEntry> Entries => _entries.Value;
}

/// <summary>
/// The album in real windows: two autoplayed levels leave two pictures in the colours played,
/// <c>--export-album</c> copies them out, the album screen and a half-way replay are shot at every
/// window size, and a replay played to its end shows the pixels of the kept picture.
/// </summary>
public class AlbumWindowTests(PlayedAlbum album) : IClassFixture<PlayedAlbum>
{
    internal static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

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
        return differing * 1000 / Math.Max(1, total);
    }

    [WindowFact]
    public void Two_autoplayed_levels_are_kept_newest_first_at_the_album_size()
    {
        var entries = album.Entries;
        Assert.Equal(2, entries.Count);
        Assert.Equal([2, 1], entries.Select(e => e.record.level));
        foreach (var e in entries)
        {
            var (w, h) = GameProcess.PngSize(e.pngPath);
            Assert.Equal(Album.PictureLongSide, Math.Max(w, h));
        }
    }

    [WindowFact]
    public void The_export_copies_both_pictures_under_readable_names()
    {
        Assert.Equal(2, album.Entries.Count);
        var outDir = Path.Combine(album.Dir, "out");
        var exported = GameProcess.Run(Timeout, "--export-album", outDir, "--data-dir", album.Data);
        Assert.True(exported.ExitCode == 0, exported.Stdout + exported.Stderr);
        Assert.Contains("exported 2 pictures", exported.Stdout);
        var copies = Directory.GetFiles(outDir, "*.png");
        Assert.Equal(2, copies.Length);
        Assert.All(copies, c => Assert.StartsWith("Trace and Tint - ", Path.GetFileName(c)));
    }

    [WindowTheory]
    [InlineData(AlbumReview.List, 540, 960)]
    [InlineData(AlbumReview.List, 1024, 768)]
    [InlineData(AlbumReview.List, 1600, 900)]
    [InlineData(AlbumReview.Replay, 540, 960)]
    [InlineData(AlbumReview.Replay, 1024, 768)]
    [InlineData(AlbumReview.Replay, 1600, 900)]
    public void The_album_screen_and_the_half_way_replay_are_up_with_both_pictures(string demo, int w, int h)
    {
        Assert.Equal(2, album.Entries.Count);
        var shot = Path.Combine(album.Dir, $"{demo}-{w}x{h}.png");
        var r = GameProcess.Run(Timeout, "--demo", demo, "--data-dir", album.Data, "--width", $"{w}", "--height", $"{h}", "--screenshot", shot, "--frames", "60");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains($"album review '{demo}' is up: 2 pictures", r.Stdout);
        Assert.Equal((w, h), GameProcess.PngSize(shot));
    }

    [WindowFact]
    public void A_replay_played_to_its_end_shows_the_pixels_of_the_kept_picture()
    {
        var kept = Screenshot.Load(album.Entries[0].pngPath);
        var end = GameProcess.Run(Timeout, "--demo", AlbumReview.ReplayEnd, "--data-dir", album.Data, "--screenshot", Path.Combine(album.Dir, "end.png"), "--frames", "60");
        Assert.True(end.ExitCode == 0, end.Stdout + end.Stderr);
        var replayed = Screenshot.Load(Path.Combine(album.Data, AlbumReview.ReplayEndFile));
        Assert.Equal((kept.Width, kept.Height), (replayed.Width, replayed.Height));
        // The same picture: the regions in the same colours; the strokes' edges are smoothed a little differently.
        var differing = ShareDiffering(replayed, kept, 40);
        Assert.True(differing <= 30, $"{differing / 10f} % of the replay's last frame differs from the kept picture");
    }
}
