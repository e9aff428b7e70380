using System.IO.Compression;
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Albums;

/// <summary>What one step of a recorded picture did.</summary>
public enum StrokeKind : byte
{
    /// <summary>Outline <see cref="StrokeEvent.index"/> was traced on by <see cref="StrokeEvent.amount"/> world units.</summary>
    Trace = 1,
    /// <summary>Region <see cref="StrokeEvent.index"/> took <see cref="StrokeEvent.color"/>.</summary>
    Colour = 2,
    /// <summary>Region <see cref="StrokeEvent.index"/> was painted from <see cref="StrokeEvent.from"/> to <see cref="StrokeEvent.to"/>.</summary>
    Paint = 3,
    /// <summary>Region <see cref="StrokeEvent.index"/> was flooded with <see cref="StrokeEvent.color"/>.</summary>
    Fill = 4,
}

/// <summary>One recorded step, at <see cref="time"/> seconds of play from the level's start.</summary>
public readonly record struct StrokeEvent(StrokeKind kind, float time, int index, float amount = 0f, Vector2 from = default, Vector2 to = default, Color color = default);

/// <summary>
/// The strokes of one finished picture in the order they were made: the tracing steps, the colour
/// choices, the painting moves and the floods. Kept with the picture in the album (a few kilobytes,
/// see <see cref="Encode"/>) and played back by <c>PictureReplay</c> through the drawing
/// components. A back step drops what it undoes (<see cref="Rewind"/>), so the recording always
/// leads to the finished picture.
/// </summary>
public sealed class StrokeRecording
{
    private static ReadOnlySpan<byte> Magic => "TTS1"u8;

    /// <summary>Positions are kept to this fraction of a world unit.</summary>
    public const float PositionStep = 1f / 32f;

    /// <summary>Tracing steps are kept to this fraction of a world unit.</summary>
    public const float TraceStep = 1f / 256f;

    /// <summary>Steps a level of a minute or so takes: room made once, so recording a frame rarely allocates.</summary>
    public const int TypicalSteps = 1024;

    public List<StrokeEvent> events { get; } = new(TypicalSteps);

    public float Duration => events.Count == 0 ? 0f : events[^1].time;

    /// <summary>A recording of the same steps that later changes to this one leave alone.</summary>
    public StrokeRecording Copy()
    {
        var copy = new StrokeRecording();
        copy.events.AddRange(events);
        return copy;
    }

    /// <summary>Drops every step, keeping the room made for them.</summary>
    /// <summary>
    /// Empties it for a new level, keeping its room; when the last level filled more than half of it the room
    /// doubles here, at the level's start, so a level as long again does not grow it in a frame of play.
    /// </summary>
    public void Clear()
    {
        var grow = events.Count > events.Capacity / 2;
        events.Clear();
        if (grow) events.Capacity *= 2;
    }

    public void Trace(float time, int outline, float step) => events.Add(new StrokeEvent(StrokeKind.Trace, time, outline, step));

    public void Colour(float time, int region, Color color) => events.Add(new StrokeEvent(StrokeKind.Colour, time, region, color: color));

    public void Paint(float time, int region, Vector2 from, Vector2 to) => events.Add(new StrokeEvent(StrokeKind.Paint, time, region, from: from, to: to));

    public void Fill(float time, int region, Color color) => events.Add(new StrokeEvent(StrokeKind.Fill, time, region, color: color));

    /// <summary>
    /// A back step: drops every step of outlines from <paramref name="outline"/> on and all
    /// painting (tracing again), or, with no outline, every step of regions from
    /// <paramref name="region"/> on (painting again).
    /// </summary>
    public void Rewind(int? outline, int? region)
    {
        if (outline is { } o) events.RemoveAll(e => e.kind != StrokeKind.Trace || e.index >= o);
        else if (region is { } r) events.RemoveAll(e => e.kind != StrokeKind.Trace && e.index >= r);
    }

    /// <summary>The colour each region was last flooded with.</summary>
    public Dictionary<int, Color> FillColours()
    {
        var fills = new Dictionary<int, Color>();
        foreach (var e in events)
            if (e.kind == StrokeKind.Fill) fills[e.index] = e.color;
        return fills;
    }

    // ---- encoding ------------------------------------------------------------------------------

    /// <summary>
    /// "TTS1" then, deflated: the event count, and per event its kind, the time since the event
    /// before in milliseconds and its values; positions as steps of <see cref="PositionStep"/> from
    /// the position before, so a scribble costs a byte or two a frame.
    /// </summary>
    public byte[] Encode()
    {
        var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt(events.Count);
            var lastMs = 0L;
            var at = (x: 0, y: 0);
            foreach (var e in events)
            {
                w.Write((byte)e.kind);
                var ms = (long)MathF.Round(e.time * 1000f);
                w.Write7BitEncodedInt64(Math.Max(0, ms - lastMs));
                lastMs = Math.Max(lastMs, ms);
                w.Write7BitEncodedInt(e.index);
                switch (e.kind)
                {
                    case StrokeKind.Trace:
                        w.Write7BitEncodedInt((int)MathF.Round(MathF.Max(0f, e.amount) / TraceStep));
                        break;
                    case StrokeKind.Colour:
                    case StrokeKind.Fill:
                        Color32 c = e.color;
                        w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a);
                        break;
                    case StrokeKind.Paint:
                        var f = Quantise(e.from);
                        var t = Quantise(e.to);
                        WriteSigned(w, f.x - at.x); WriteSigned(w, f.y - at.y);
                        WriteSigned(w, t.x - f.x); WriteSigned(w, t.y - f.y);
                        at = t;
                        break;
                }
            }
        }
        var output = new MemoryStream();
        output.Write(Magic);
        using (var z = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
        return output.ToArray();
    }

    /// <summary>Reads what <see cref="Encode"/> wrote; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static StrokeRecording Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new InvalidDataException("not a stroke recording (no TTS1 header)");
        var recording = new StrokeRecording();
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes[Magic.Length..].ToArray()), CompressionMode.Decompress);
            using var r = new BinaryReader(z);
            var count = r.Read7BitEncodedInt();
            if (count < 0 || count > 10_000_000) throw new InvalidDataException($"an event count of {count}");
            var ms = 0L;
            var at = (x: 0, y: 0);
            for (var i = 0; i < count; i++)
            {
                var kind = (StrokeKind)r.ReadByte();
                ms += r.Read7BitEncodedInt64();
                var time = ms / 1000f;
                var index = r.Read7BitEncodedInt();
                switch (kind)
                {
                    case StrokeKind.Trace:
                        recording.events.Add(new StrokeEvent(kind, time, index, r.Read7BitEncodedInt() * TraceStep));
                        break;
                    case StrokeKind.Colour:
                    case StrokeKind.Fill:
                        var c = new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
                        recording.events.Add(new StrokeEvent(kind, time, index, color: (Color)c));
                        break;
                    case StrokeKind.Paint:
                        var f = (x: at.x + ReadSigned(r), y: at.y + ReadSigned(r));
                        var t = (x: f.x + ReadSigned(r), y: f.y + ReadSigned(r));
                        at = t;
                        recording.events.Add(new StrokeEvent(kind, time, index, from: Position(f), to: Position(t)));
                        break;
                    default:
                        throw new InvalidDataException($"event {i} has the unknown kind {(int)kind}");
                }
            }
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException)
        {
            throw new InvalidDataException($"the recording is cut short or damaged ({e.Message})", e);
        }
        return recording;
    }

    private static (int x, int y) Quantise(Vector2 p) => ((int)MathF.Round(p.X / PositionStep), (int)MathF.Round(p.Y / PositionStep));

    private static Vector2 Position((int x, int y) q) => new(q.x * PositionStep, q.y * PositionStep);

    private static void WriteSigned(BinaryWriter w, int v) => w.Write7BitEncodedInt((v << 1) ^ (v >> 31));

    private static int ReadSigned(BinaryReader r)
    {
        var u = r.Read7BitEncodedInt();
        return (int)((uint)u >> 1) ^ -(u & 1);
    }
}
