using System.Buffers.Binary;
using Raylib_cs;
using TraceTint.Engine;
using TraceTint.Game;
using EngineFont = TraceTint.Engine.Font;
using RlFont = Raylib_cs.Font;

namespace TraceTint.Desktop;

/// <summary>
/// One loaded typeface: a raylib glyph atlas (rasterised once, at most at <see cref="AtlasSize"/> px, with
/// mipmaps and trilinear filtering, so it stays clean from small captions to large titles), a
/// glyph table by code point, and the vertical metrics of the font file in em units.
/// </summary>
internal sealed unsafe class LoadedFont
{
    public const int AtlasSize = 96;

    /// <summary>Smallest atlas size <see cref="AtlasSizeFor"/> gives.</summary>
    public const int SmallestAtlasSize = 48;

    /// <summary>
    /// The atlas size for displays of at most <paramref name="width"/>×<paramref name="height"/>:
    /// <see cref="AtlasSize"/> where the 1080×1920 canvas shows at full size, in proportion below
    /// that, so text is never magnified more than it is on a full-size canvas and no memory goes to
    /// glyph pixels no display can show.
    /// </summary>
    public static int AtlasSizeFor(int width, int height)
    {
        var scale = GameInfo.CanvasScaleFor(width, height);
        return scale <= 0f ? AtlasSize : Math.Clamp((int)MathF.Ceiling(AtlasSize * scale), SmallestAtlasSize, AtlasSize);
    }
    private const int TableSize = 0x2200;

    private readonly int[] _glyphOf = new int[TableSize];
    private readonly int _fallback;

    public LoadedFont(string name, RlFont font, float ascent, float descent, float lineGap, bool builtIn)
    {
        Name = name;
        Font = font;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        BuiltIn = builtIn;
        Array.Fill(_glyphOf, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if ((uint)cp < TableSize) _glyphOf[cp] = i;
        }
        _fallback = _glyphOf['?'] >= 0 ? _glyphOf['?'] : 0;
        // The no-break space draws as a space: raylib gives a blank glyph other than the space no width.
        if (_glyphOf[' '] >= 0) _glyphOf['\u00A0'] = _glyphOf[' '];
        // raylib sizes the atlas so that ascent − descent spans its base size.
        AtlasPerEm = font.BaseSize / MathF.Max(1e-3f, ascent - descent);
        AtlasAscent = ascent * AtlasPerEm;
    }

    public string Name { get; }
    public RlFont Font { get; }
    public bool BuiltIn { get; }

    /// <summary>Above the baseline, in em.</summary>
    public float Ascent { get; }
    /// <summary>Below the baseline, in em (negative).</summary>
    public float Descent { get; }
    public float LineGap { get; }

    /// <summary>Atlas pixels per em.</summary>
    public float AtlasPerEm { get; }

    /// <summary>Atlas pixels from the top of a raylib line to its baseline.</summary>
    public float AtlasAscent { get; }

    public uint TextureId => Font.Texture.Id;

    /// <summary>The glyph of <paramref name="c"/>, or of '?' when the atlas lacks it.</summary>
    public int Glyph(char c)
    {
        if (c < TableSize)
        {
            var g = _glyphOf[c];
            if (g >= 0) return g;
        }
        return _fallback;
    }

    /// <summary>Atlas pixels advanced by glyph <paramref name="glyph"/>.</summary>
    public float Advance(int glyph)
    {
        var info = Font.Glyphs[glyph];
        return info.AdvanceX != 0 ? info.AdvanceX : Font.Recs[glyph].Width;
    }

    /// <summary>Scale from atlas pixels to pixels at <paramref name="fontSize"/> (em size).</summary>
    public float Scale(float fontSize) => fontSize / AtlasPerEm;
}

/// <summary>
/// The UI fonts: the bundled TTFs in content/fonts (regular and bold), with raylib's built-in
/// font as the last fallback, and text measurement from the same glyphs the frame draws.
/// A font name selects "NAME-Regular.ttf" / "NAME-Bold.ttf" in that folder; null or an unknown
/// name is the bundled default (logged once per unknown name).
/// </summary>
internal sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    public const string DefaultFamily = "Quicksand";

    private readonly string _folder;
    private readonly Dictionary<(string Family, FontStyle Style), LoadedFont> _loaded = new();
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly LoadedFont _builtIn;
    private readonly LoadedFont[] _defaultPair;
    private readonly int _atlasSize;

    // ASCII, Latin-1 and the typographic punctuation our texts use.
    private static readonly int[] Codepoints = BuildCodepoints();

    /// <param name="folder">Where the TTFs are.</param>
    /// <param name="preloaded">The default family's glyphs, rasterised ahead (<see cref="Preload"/>); null rasterises them here.</param>
    /// <param name="atlasSize">Pixel size of the glyph atlases (<see cref="LoadedFont.AtlasSizeFor"/>); the preloaded ones were made at it.</param>
    public RaylibFonts(string folder, Task<PreparedFont?[]>? preloaded = null, int atlasSize = LoadedFont.AtlasSize)
    {
        _folder = folder;
        _atlasSize = atlasSize;
        var def = Raylib.GetFontDefault();
        _builtIn = new LoadedFont("raylib default", def, 0.8f, -0.2f, 0.2f, builtIn: true);
        // Start-up waits here once for the workers: the first frame needs both fonts.
        var ready = preloaded?.GetAwaiter().GetResult();
        Regular = (ready is { Length: 2 } ? Finish(ready[0]) : Load(DefaultFamily, FontStyle.Normal)) ?? _builtIn;
        Bold = (ready is { Length: 2 } ? Finish(ready[1]) : Load(DefaultFamily, FontStyle.Bold)) ?? Regular;
        _loaded[(DefaultFamily, FontStyle.Normal)] = Regular;
        _loaded[(DefaultFamily, FontStyle.Bold)] = Bold;
        _defaultPair = [Regular, Bold];
    }

    public LoadedFont Regular { get; }
    public LoadedFont Bold { get; }

    public LoadedFont Resolve(EngineFont? font, FontStyle style)
    {
        if (font is null) return _defaultPair[style == FontStyle.Bold ? 1 : 0];
        if (font.NativeHandle is LoadedFont[] pair) return pair[style == FontStyle.Bold ? 1 : 0];
        var family = font.name ?? DefaultFamily;
        if (!_loaded.TryGetValue((family, FontStyle.Normal), out var regular))
        {
            regular = Load(family, FontStyle.Normal);
            if (regular is null)
            {
                if (_unknown.Add(family)) Log.Warning($"fonts: no font '{family}' in {_folder}; using {DefaultFamily}");
                regular = Regular;
                _loaded[(family, FontStyle.Bold)] = Bold;
            }
            else _loaded[(family, FontStyle.Bold)] = Load(family, FontStyle.Bold) ?? regular;
            _loaded[(family, FontStyle.Normal)] = regular;
        }
        LoadedFont[] resolved = [regular, _loaded[(family, FontStyle.Bold)]];
        font.NativeHandle = resolved;
        return resolved[style == FontStyle.Bold ? 1 : 0];
    }

    private LoadedFont? Load(string family, FontStyle style) => Finish(Prepare(PathOf(_folder, family, style), _atlasSize));

    private static string PathOf(string folder, string family, FontStyle style) =>
        Path.Combine(folder, $"{family}-{(style == FontStyle.Bold ? "Bold" : "Regular")}.ttf");

    /// <summary>
    /// Rasterises the default family's two fonts on workers; no window is needed yet, so a host
    /// starts this before it opens its window and hands the task to the constructor.
    /// </summary>
    public static Task<PreparedFont?[]> Preload(string folder, int atlasSize = LoadedFont.AtlasSize) =>
        Task.WhenAll(
            Task.Run(() => Prepare(PathOf(folder, DefaultFamily, FontStyle.Normal), atlasSize)),
            Task.Run(() => Prepare(PathOf(folder, DefaultFamily, FontStyle.Bold), atlasSize)));

    /// <summary>
    /// A font's glyphs and atlas image, made without the GL context (raylib's own font loading,
    /// split so that this half runs on any thread); null, logged, when the file cannot be used.
    /// </summary>
    private static PreparedFont? Prepare(string path, int atlasSize)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var (ascent, descent, lineGap) = TrueTypeMetrics.Read(bytes);
            const int padding = 4; // raylib's padding around TTF glyphs in its atlases
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* codepoints = Codepoints)
                glyphs = Raylib.LoadFontData(data, bytes.Length, atlasSize, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                Log.Error($"fonts: {path} could not be rasterised");
                return null;
            }
            Rectangle* recs;
            // Skyline packing, then the rows it left empty cut off: the atlas is a power of two
            // wide and tall, and about half of it (two thirds for the bold face) was unused.
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, atlasSize, padding, 1);
            var used = 0f;
            for (var i = 0; i < Codepoints.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
            // A multiple of 64 rows keeps each of the first mipmap levels exactly half the one above.
            var rows = Math.Min(atlas.Height, ((int)MathF.Ceiling(used) + padding + 63) / 64 * 64);
            if (rows < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, rows));
            // The glyphs' own images were only for the atlas.
            for (var i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            // Mipmaps made here, on the worker: the driver's own first mipmap pass costs the
            // main thread about 100 ms under software GL (it compiles its blit shaders).
            Raylib.ImageMipmaps(&atlas);
            var font = new RlFont { BaseSize = atlasSize, GlyphCount = Codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
            return new PreparedFont(path, font, atlas, ascent, descent, lineGap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"fonts: {path} cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>Uploads a prepared atlas (main thread, with the GL context) and frees its image.</summary>
    private static LoadedFont? Finish(PreparedFont? prepared)
    {
        if (prepared is not { } p) return null;
        var font = p.Font;
        font.Texture = Raylib.LoadTextureFromImage(p.Atlas);
        Raylib.UnloadImage(p.Atlas);
        if (font.Texture.Id == 0)
        {
            Log.Error($"fonts: {p.Path} could not be uploaded");
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
        return new LoadedFont(Path.GetFileNameWithoutExtension(p.Path), font, p.Ascent, p.Descent, p.LineGap, builtIn: false);
    }

    public float MeasureWidth(EngineFont? font, ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        var f = Resolve(font, style);
        var w = 0f;
        foreach (var c in text) w += f.Advance(f.Glyph(c));
        return w * f.Scale(fontSize);
    }

    public float LineHeight(EngineFont? font, float fontSize)
    {
        var f = Resolve(font, FontStyle.Normal);
        return (f.Ascent - f.Descent + f.LineGap) * fontSize;
    }

    public float Ascent(EngineFont? font, float fontSize) => Resolve(font, FontStyle.Normal).Ascent * fontSize;

    /// <summary>Glyph atlases on the GPU (raylib's own font included) and their bytes with mipmaps.</summary>
    public int AtlasCount => _loaded.Values.Distinct().Count(f => !f.BuiltIn) + 1;

    public long AtlasBytes => _loaded.Values.Distinct().Sum(f => 4L * f.Font.Texture.Width * f.Font.Texture.Height * (f.Font.Texture.Mipmaps > 1 ? 4 : 3) / 3);

    public void Dispose()
    {
        foreach (var f in _loaded.Values.Distinct())
            if (!f.BuiltIn) Raylib.UnloadFont(f.Font);
        _loaded.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }
}

/// <summary>A font rasterised off the GL thread: its glyphs and rectangles, the atlas image still to upload, and its metrics.</summary>
internal readonly unsafe record struct PreparedFont(string Path, RlFont Font, Raylib_cs.Image Atlas, float Ascent, float Descent, float LineGap);

/// <summary>
/// Reads a TrueType file's vertical metrics (the 'hhea' ascender, descender and line gap over
/// the 'head' units per em), the same numbers raylib places glyphs with; raylib keeps them to
/// itself, and layout needs them to put baselines where the glyphs expect.
/// </summary>
internal static class TrueTypeMetrics
{
    public static (float Ascent, float Descent, float LineGap) Read(ReadOnlySpan<byte> ttf)
    {
        if (ttf.Length < 12) throw new InvalidDataException("too short for a font file");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            if (rec + 16 > ttf.Length) throw new InvalidDataException("table directory runs past the end");
            var tag = ttf.Slice(rec, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 10 > ttf.Length)
            throw new InvalidDataException("no usable 'head' and 'hhea' tables");
        float upem = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        if (upem <= 0) throw new InvalidDataException("units per em is zero");
        var asc = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        var desc = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        var gap = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 8)..]);
        if (asc - desc <= 0) throw new InvalidDataException($"ascender {asc} and descender {desc} leave no line height");
        return (asc / upem, desc / upem, gap / upem);
    }
}
