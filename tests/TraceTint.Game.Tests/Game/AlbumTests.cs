/*
 * Covers the album from a won level to the files on disk. One test plays a level through
 * PlayFixture; the others write entries with WriteEntry or call Keep directly, then use Read,
 * Export and Prune on a temporary folder of their own. An entry is three files sharing one id:
 * .json, .png and .strokes. Keep leaves the writing to a worker, so Flush must come before any
 * look at the result, and the played game also needs one host step to receive the answer.
 */
using System.Numerics;
using SkiaSharp;
using TraceTint.Engine;
using TraceTint.Game.Albums;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Game;

/// <summary>The album: what a win keeps, how it is read back, copied out and pruned, and what a refused disk does.</summary>
public class AlbumTests
{
    private static string TempDir() => Directory.CreateTempSubdirectory("tt-album-").FullName;

    /// <summary>
    /// Index 0, and any index other than 1 or 2, gives colorA.
    /// </summary>
    private static Color OfferedColour(ColorArea area, int index) => index switch { 1 => area.colorB, 2 => area.colorC, _ => area.colorA };

    [Fact]
    public void A_win_keeps_one_picture_in_the_colours_painted_with_its_recording()
    {
        using var game = new PlayFixture();
        var album = Album.Of(game.Host.Runtime)!;
        Assert.Empty(album.Entries);
        var area = game.Script.colorAreaInstances[0];
        // The next index round the three colours is never the right one: 2 becomes 0.
        var wrong = (area.rightColorIndex + 1) % 3;
        var painted = OfferedColour(area, wrong);
        var authored = OfferedColour(area, area.rightColorIndex);
        // If both colours were equal, the pixel check below could not tell the painted colour from
        // the authored one.
        Assert.NotEqual(authored, painted);
        // ToArray makes a copy before play begins, so later changes to the cached points cannot
        // alter what is checked.
        var coverage = area.cachedAreaPoints!.AsSpan().ToArray();

        game.TraceAllOutlines();
        game.PaintAllRegions(0);
        Assert.True(game.Host.StepUntil(() => game.Script.isLevelWon, 5));
        // The worker's answer comes through the dispatcher on the next frame.
        album.Flush();
        game.Host.Step();

        var entry = Assert.Single(album.Entries);
        Assert.Equal(1, entry.record.level);
        Assert.Equal(game.Script.levelInstance!.template!.id, entry.record.picture);
        // The region was filled with a colour that is not the right one, so accuracy has to fall
        // short of 1.
        Assert.True(entry.record.accuracy < 1f);

        using var png = SKBitmap.Decode(entry.pngPath);
        Assert.True(Math.Max(png.Width, png.Height) >= 1024, $"{png.Width}x{png.Height}");
        var drawing = game.Script.FinishedPicture();
        // Coverage points under a stroke (the picture's highlight, say) show the stroke.
        var clear = coverage.Where(p => drawing.strokes.All(s => s.points.All(q => Vector2.Distance(p, q) > s.width * 1.5f))).ToList();
        // An empty list would let the pixel loop pass without looking at a single pixel.
        Assert.NotEmpty(clear);
        foreach (var point in clear)
        {
            var at = drawing.ToImage(point, png.Width, png.Height);
            var pixel = png.GetPixel((int)at.X, (int)at.Y);
            var (r, g, b, _) = painted.ToBytes();
            // A difference of 2 in 255 per channel is allowed for rounding when the picture is
            // painted and encoded.
            Assert.True(Math.Abs(pixel.Red - r) <= 2 && Math.Abs(pixel.Green - g) <= 2 && Math.Abs(pixel.Blue - b) <= 2,
                $"pixel at {point} is {pixel}, not the painted {painted}");
        }

        var bytes = File.ReadAllBytes(entry.strokesPath);
        Assert.InRange(bytes.Length, 16, 16 * 1024);
        var recording = StrokeRecording.Decode(bytes);
        Assert.Contains(recording.events, e => e.kind == StrokeKind.Trace);
        Assert.Contains(recording.events, e => e.kind == StrokeKind.Paint);
        var fill = Assert.Single(recording.events, e => e.kind == StrokeKind.Fill);
        // Both sides are compared as byte colours, since exact floats need not survive the
        // encoding.
        Assert.Equal(((Color32)painted), (Color32)fill.color);
        // Kept to the recording's grid: the decoded moves are the played ones to within its step.
        var played = game.Script.recording.events.Where(e => e.kind == StrokeKind.Paint).ToList();
        var decoded = recording.events.Where(e => e.kind == StrokeKind.Paint).ToList();
        // Equal counts come first because the loop below pairs the moves by index.
        Assert.Equal(played.Count, decoded.Count);
        for (var i = 0; i < played.Count; i++) Assert.True(Vector2.Distance(played[i].to, decoded[i].to) <= StrokeRecording.PositionStep);
    }

    /// <summary>
    /// Writes a complete, readable entry without playing a game: a tiny valid PNG, an empty
    /// recording and the JSON record. Tests then damage or remove just the part they are about.
    /// Level and accuracy are fixed because no test using this helper depends on them.
    /// </summary>
    private static AlbumEntry WriteEntry(string folder, string id, string picture, string date, bool favourite = false)
    {
        Directory.CreateDirectory(folder);
        var record = new AlbumRecord { id = id, picture = picture, date = date, level = 3, accuracy = 0.5f, favourite = favourite };
        using (var bitmap = new SKBitmap(8, 8))
        {
            bitmap.Erase(SKColors.Orange);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(folder, id + ".png"), data.ToArray());
        }
        File.WriteAllBytes(Path.Combine(folder, id + ".strokes"), new StrokeRecording().Encode());
        File.WriteAllText(Path.Combine(folder, id + ".json"), System.Text.Json.JsonSerializer.Serialize(record, AlbumJson.Default.AlbumRecord));
        return new AlbumEntry(record, Path.Combine(folder, id + ".png"), Path.Combine(folder, id + ".strokes"));
    }

    [Fact]
    public void Damaged_or_incomplete_entries_are_skipped_and_logged_the_rest_read_newest_first()
    {
        var folder = TempDir();
        WriteEntry(folder, "a", "sun", "2026-12-01T10:00:00Z");
        WriteEntry(folder, "b", "moon", "2026-12-02T10:00:00Z");
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{ not json");
        // Valid JSON but no PNG beside it. The record has no id, so the missing name in the
        // warning, nopicture.png, follows the JSON file's name.
        File.WriteAllText(Path.Combine(folder, "nopicture.json"), "{\"picture\":\"x\"}");
        // Overwrites the good recording of b. Read still lists b, and the damage shows only when
        // its strokes are decoded.
        File.WriteAllText(Path.Combine(folder, "b.strokes"), "garbage");
        using var log = Log.Capture();

        var entries = Album.Read(folder);

        // b is dated a day after a, so it comes first; entries[0] below is therefore the one with
        // the damaged strokes.
        Assert.Equal(["b", "a"], entries.Select(e => e.id));
        Assert.True(log.Contains("album: entry broken is skipped", LogLevel.Warning));
        Assert.True(log.Contains("album: entry nopicture is skipped: its picture nopicture.png is missing", LogLevel.Warning));
        Assert.Throws<InvalidDataException>(() => StrokeRecording.Decode(File.ReadAllBytes(entries[0].strokesPath)));
        // Assert.Throws demands exactly this type, so input that ends too early must not surface
        // as an index or end-of-stream error.
        Assert.Throws<InvalidDataException>(() => StrokeRecording.Decode("TTS1\u0001\u0002"u8));
    }

    [Fact]
    public void Copies_out_never_collide_nor_replace_a_file()
    {
        var folder = TempDir();
        var outDir = TempDir();
        // Two pictures of one name finished in the same minute, and a file of that name already there.
        WriteEntry(folder, "a", "sun", "2026-12-24T17:46:01Z");
        WriteEntry(folder, "b", "sun", "2026-12-24T17:46:30Z");
        // The slash must not act as a folder separator in the file name: the count at the end
        // looks only at files directly in outDir.
        WriteEntry(folder, "c", "su/n", "2026-12-24T17:46:59Z");
        var taken = Path.Combine(outDir, "Trace and Tint - sun - 2026-12-24 17-46.png");
        File.WriteAllText(taken, "mine");

        var written = Album.Export(folder, outDir);
        var again = Album.Export(folder, outDir);

        // Three entries exported twice make six different paths, so a second export adds new
        // copies instead of reusing the first ones.
        Assert.Equal(6, written.Concat(again).Distinct().Count());
        Assert.Equal("mine", File.ReadAllText(taken));
        Assert.All(written.Concat(again), p => Assert.StartsWith(outDir, p));
        Assert.Contains(Path.Combine(outDir, "Trace and Tint - sun - 2026-12-24 17-46 (2).png"), written);
        // The six copies and the file that was there before.
        Assert.Equal(7, Directory.GetFiles(outDir).Length);
    }

    [Fact]
    public void Pruning_drops_the_oldest_but_keeps_favourites()
    {
        var folder = TempDir();
        WriteEntry(folder, "old-fav", "a", "2026-01-01T00:00:00Z", favourite: true);
        WriteEntry(folder, "old", "b", "2026-01-02T00:00:00Z");
        WriteEntry(folder, "mid", "c", "2026-01-03T00:00:00Z");
        WriteEntry(folder, "new", "d", "2026-01-04T00:00:00Z");

        // The favourite takes up one of the two places: the newest entry gets the other, and mid
        // goes although it is newer than old-fav.
        Album.Prune(folder, 2);

        Assert.Equal(["new", "old-fav"], Album.Read(folder).Select(e => e.id));
        // Looks at different file kinds of the two dropped entries, because removing only the JSON
        // would already hide them from Read.
        Assert.False(File.Exists(Path.Combine(folder, "old.png")));
        Assert.False(File.Exists(Path.Combine(folder, "mid.strokes")));
    }

    [Fact]
    public void A_refused_folder_is_reported_and_loses_nothing_kept()
    {
        var root = TempDir();
        var folder = Path.Combine(root, "album");
        WriteEntry(folder, "kept", "sun", "2026-12-01T10:00:00Z");
        var album = new Album(folder, null, TempContent.Shipped);
        string? told = null;
        // Subscribed before Keep, so a failure reported early by the worker is not missed.
        album.Failed += m => told = m;
        var drawing = new PictureDrawing(new Rect(0, 0, 10, 10), Color.White, [], [], []);
        var kept = File.ReadAllBytes(Path.Combine(folder, "kept.png"));

        // A folder standing where the new picture goes: the disk refuses the write, whoever runs the test.
        Directory.CreateDirectory(Path.Combine(folder, "20261202T100000000Z-moon.png"));
        album.Keep(new AlbumRecord { picture = "moon", date = "2026-12-02T10:00:00Z" }, drawing, new StrokeRecording());
        album.Flush();

        Assert.NotNull(told);
        Assert.StartsWith("This picture is not kept in My pictures:", told);
        // The message also stays readable in Problem, for anyone who was not listening when it was
        // raised.
        Assert.Equal(told, album.Problem);
        Assert.Equal(["kept"], album.Entries.Select(e => e.id));
        Assert.Equal(kept, File.ReadAllBytes(Path.Combine(folder, "kept.png")));
    }

    [Fact]
    public void The_pictures_folder_comes_from_the_environment_then_the_user_dirs_then_home()
    {
        var home = TempDir();
        // The environment is passed in as a lookup function, so the test neither reads nor changes
        // the real one.
        Assert.Equal("/tmp/shots", Album.PicturesFolder(n => n switch { "XDG_PICTURES_DIR" => "/tmp/shots", "HOME" => home, _ => null }));
        // Must run before the user-dirs file is written, as it checks the fallback used when
        // neither source names a folder.
        Assert.Equal(Path.Combine(home, "Pictures"), Album.PicturesFolder(n => n == "HOME" ? home : null));
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        // The $HOME inside the value has to be replaced with the HOME from the lookup, giving
        // Bilder under the temporary home.
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(Path.Combine(home, "Bilder"), Album.PicturesFolder(n => n == "HOME" ? home : null));
    }

    [Fact]
    public void A_burst_of_wins_past_the_queue_keeps_every_picture_through_its_pending_file()
    {
        var folder = Path.Combine(TempDir(), "album");
        Directory.CreateDirectory(folder);
        // What a killed run may leave: a pending file cut short.
        File.WriteAllBytes(Path.Combine(folder, "20261201T100000000Z-cut.pending"), [(byte)'T', (byte)'T', 1, 2]);
        using var log = Log.Capture();
        var album = new Album(folder, null, TempContent.Shipped);
        var drawing = new PictureDrawing(new Rect(0, 0, 10, 10), Color.White,
            [new DrawnRegion([[new(0, 0), new(10, 0), new(10, 10)]], new Color(0.9f, 0.2f, 0.1f))],
            [new DrawnStroke([new(0, 0), new(10, 10)], 0.5f, Color.Black)], []);
        // More than the queue holds, whatever its size: a MaxQueued of 4 would give 14 wins. The
        // number of the win becomes the seconds of its date, so dates stay valid and distinct only
        // up to 60 wins, that is a MaxQueued of at most 19.
        const int Wins = 3 * Album.MaxQueued + 2;
        for (var i = 0; i < Wins; i++)
            album.Keep(new AlbumRecord { picture = "moon", date = $"2026-12-02T10:00:{i:00}Z" }, drawing, new StrokeRecording());
        album.Flush();

        Assert.Equal(Wins, album.Entries.Count);
        // The trailing star also finds pending files whose names carry a further ending. The
        // unreadable one must be gone from these names too.
        Assert.Empty(Directory.GetFiles(folder, "*.pending*"));
        Assert.True(log.Contains("20261201T100000000Z-cut.pending cannot be read", LogLevel.Warning));
        // A picture painted from its pending file is the picture painted from the win's own data.
        var path = AlbumPending.Write(folder, new AlbumRecord { id = "again", picture = "moon" }, [1, 2, 3], drawing)!;
        var (record, strokes, read) = AlbumPending.Read(path);
        Assert.Equal("again", record.id);
        Assert.Equal([1, 2, 3], strokes);
        using var direct = drawing.Paint(64, TempContent.Shipped);
        using var fromFile = read.Paint(64, TempContent.Shipped);
        // Painting both at the same size and comparing all bytes checks bounds, colours, regions
        // and strokes of the round trip in one go.
        Assert.Equal(direct.Bytes, fromFile.Bytes);
    }
}
