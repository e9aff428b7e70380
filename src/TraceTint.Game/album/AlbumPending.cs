using System.Numerics;
using System.Text;
using System.Text.Json;
using TraceTint.Engine;

namespace TraceTint.Game.Albums;

/// <summary>
/// A finished picture not yet painted: "ID.pending" in the album folder holds its record, its
/// strokes and its <see cref="PictureDrawing"/>, written on the main thread at the win before the
/// win is reported, so a process killed right after still has everything the album needs; the
/// album's worker paints it and deletes it, and a start finishes what a killed run left. Written
/// to a temporary name and renamed, so a kill mid-write leaves no half file under the real name
/// (no flush to the disk: a killed process loses nothing the system has, and the main thread does
/// not wait for the disk).
/// </summary>
internal static class AlbumPending
{
    public const string Suffix = ".pending";
    private const string Magic = "TTALBUM1";
    // Far above any picture; a count past it is a damaged file, not a reason to allocate.
    private const int MaxCount = 1 << 22;

    public static string PathOf(string folder, string id) => Path.Combine(folder, id + Suffix);

    /// <summary>Writes the pending file of <paramref name="record"/>; the path, or null with the reason logged when the disk refused.</summary>
    public static string? Write(string folder, AlbumRecord record, byte[] strokes, PictureDrawing drawing)
    {
        var path = PathOf(folder, record.id);
        var temp = path + AtomicFile.TempSuffix;
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
            using (var w = new BinaryWriter(stream, Encoding.UTF8))
            {
                w.Write(Encoding.ASCII.GetBytes(Magic));
                var json = JsonSerializer.SerializeToUtf8Bytes(record, AlbumJson.Default.AlbumRecord);
                w.Write(json.Length);
                w.Write(json);
                w.Write(strokes.Length);
                w.Write(strokes);
                Encode(w, drawing);
            }
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"album: '{record.picture}' cannot be noted before it is painted ({e.Message}); a kill before it is written loses it");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    /// <summary>Reads a pending file; throws <see cref="InvalidDataException"/> (or what the disk throws) for a file that is not one.</summary>
    public static (AlbumRecord Record, byte[] Strokes, PictureDrawing Drawing) Read(string path)
    {
        using var stream = File.OpenRead(path);
        using var r = new BinaryReader(stream, Encoding.UTF8);
        if (Encoding.ASCII.GetString(r.ReadBytes(Magic.Length)) != Magic) throw new InvalidDataException("not a pending album picture");
        var record = JsonSerializer.Deserialize(r.ReadBytes(Count(r, stream)), AlbumJson.Default.AlbumRecord) ?? throw new InvalidDataException("no record");
        var strokes = r.ReadBytes(Count(r, stream));
        var drawing = Decode(r, stream);
        return (record, strokes, drawing);
    }

    private static void Encode(BinaryWriter w, PictureDrawing d)
    {
        w.Write(d.bounds.X); w.Write(d.bounds.Y); w.Write(d.bounds.Width); w.Write(d.bounds.Height);
        Write(w, d.paper);
        w.Write(d.regions.Count);
        foreach (var region in d.regions)
        {
            Write(w, region.color);
            w.Write(region.rings.Length);
            foreach (var ring in region.rings) Write(w, ring);
        }
        w.Write(d.strokes.Count);
        foreach (var s in d.strokes)
        {
            Write(w, s.points);
            w.Write(s.width);
            Write(w, s.color);
        }
        w.Write(d.sprites.Count);
        foreach (var s in d.sprites)
        {
            w.Write(s.art);
            w.Write(s.center.X); w.Write(s.center.Y); w.Write(s.size.X); w.Write(s.size.Y);
        }
    }

    private static PictureDrawing Decode(BinaryReader r, Stream s)
    {
        var bounds = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var paper = ReadColor(r);
        var regions = new DrawnRegion[Count(r, s)];
        for (var i = 0; i < regions.Length; i++)
        {
            var color = ReadColor(r);
            var rings = new Vector2[Count(r, s)][];
            for (var k = 0; k < rings.Length; k++) rings[k] = ReadPoints(r, s);
            regions[i] = new DrawnRegion(rings, color);
        }
        var strokes = new DrawnStroke[Count(r, s)];
        for (var i = 0; i < strokes.Length; i++)
        {
            var points = ReadPoints(r, s);
            var width = r.ReadSingle();
            strokes[i] = new DrawnStroke(points, width, ReadColor(r));
        }
        var sprites = new DrawnSprite[Count(r, s)];
        for (var i = 0; i < sprites.Length; i++)
            sprites[i] = new DrawnSprite(r.ReadString(), new Vector2(r.ReadSingle(), r.ReadSingle()), new Vector2(r.ReadSingle(), r.ReadSingle()));
        return new PictureDrawing(bounds, paper, regions, strokes, sprites);
    }

    private static void Write(BinaryWriter w, Color c) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }

    private static Color ReadColor(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void Write(BinaryWriter w, Vector2[] points)
    {
        w.Write(points.Length);
        foreach (var p in points) { w.Write(p.X); w.Write(p.Y); }
    }

    private static Vector2[] ReadPoints(BinaryReader r, Stream s)
    {
        var points = new Vector2[Count(r, s)];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        return points;
    }

    // A count no larger than what the rest of the file could hold.
    private static int Count(BinaryReader r, Stream s)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > MaxCount || n > s.Length - s.Position) throw new InvalidDataException($"a count of {n} does not fit the file");
        return n;
    }
}
