/*
 * Turns the catalogue's JSON lists into picture lists, gallery items, pens, pencils, avatars and
 * themes. Load sets the content folder, LoadCore does the work and Finish logs the outcome.
 * LoadCore gathers the picture ids, gets their templates into _pictures, then builds the lists by
 * looking ids up there. The shared _problems list is both report and verdict: the entry builders
 * compare its count before and after their checks and keep an entry only if it did not grow. Order
 * matters, because gallery items look up gallery pictures, and the pen and gallery cross-check
 * reads lists assigned before it.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Content;

/// <summary>
/// The game's content, loaded once at start-up from a content folder: the catalogue file
/// ("catalogue.json") naming pictures by id, and the pictures themselves ("levels/ID.svg"). Every
/// problem is collected with its file, element and reason and logged; a picture with a problem is
/// left out of every list that names it, and loading always finishes. If nothing playable is left
/// in the normal list, a built-in picture stands in so the game can still start.
/// <see cref="Load"/> creates no scene objects and may run on a worker thread (behind the loading
/// screen); the result is read-only, and its templates are instantiated on the main thread.
/// </summary>
public sealed partial class ContentCatalogue
{
    public const string CatalogueFile = "catalogue.json";
    public const string LevelsFolder = "levels";
    public const string FallbackId = "builtin-fallback";

    /// <summary>Largest catalogue read: the shipped one is a few kilobytes.</summary>
    public const long MaxCatalogueBytes = 4 << 20;

    /// <summary>The catalogue lists in file order, with the names the summary prints.</summary>
    public static readonly ImmutableArray<(string key, string label)> PictureLists =
    [
        ("levelPrefabs", "normal"),
        ("localizedLevelAmerica", "normal us"),
        ("localizedLevelJapan", "normal jp"),
        ("cuteCharacterLevels", "cute character"),
        ("cuteAnimalsLevels", "cute animal"),
        ("memeLevels", "meme"),
        ("halloweenLevels", "halloween"),
        ("christmasLevels", "christmas"),
        ("foodLevels", "food"),
        ("drinkLevels", "drink"),
        ("fruitLevels", "fruit"),
        ("toolsLevels", "tools"),
        ("levelGalleryPrefabs", "gallery"),
        ("levelHalloweenPrefabs", "halloween extra"),
    ];

    /// <summary>
    /// Built from PictureLists, so a new picture list is accepted here by itself. Static
    /// initialisers run in text order, so this field must stay below PictureLists or it would read
    /// an uninitialised array.
    /// </summary>
    private static readonly FrozenSet<string> TopKeys =
        PictureLists.Select(l => l.key).Concat(["imagePens", "avatars", "galleryItems", "penSkinItems", "pencilPrefabs", "themeItems"]).ToFrozenSet(StringComparer.Ordinal);

    /// <summary>
    /// Must match the names GalleryItems reads, letter for letter: a field missing here makes
    /// Objects refuse the whole entry. The gallery key is "levelCompleteToUnlockl", with a final l
    /// that the pen key lacks.
    /// </summary>
    private static readonly FrozenSet<string> GalleryItemKeys = new[]
        { "idGallery", "title", "mainPicture", "completedPicture", "isLockByAds", "isLockByDailyReward", "isLockByLevel", "levelCompleteToUnlockl", "totalStep" }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly FrozenSet<string> PenSkinKeys = new[]
        { "idPen", "mainPicture", "isLockByAds", "isLockByDailyReward", "isLockByLevel", "levelCompleteToUnlock", "fullImagePen" }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly FrozenSet<string> ThemeItemKeys = new[] { "themeType", "mainPicture" }.ToFrozenSet(StringComparer.Ordinal);

    public LevelCollection levelCollection { get; } = new();
    public LevelGalleryUICollection levelGalleryUICollection { get; } = new();

    /// <summary>The "Avatar" sprite set.</summary>
    public SpriteRef[] avatars { get; private set; } = [];

    /// <summary>The theme screen's entries, in the order it lists them.</summary>
    public ThemeItem[] themeItems { get; private set; } = [];

    public IReadOnlyList<ContentProblem> Problems => _problems;
    public bool HasProblems => _problems.Count > 0;

    /// <summary>How long <see cref="Load"/> took, wall clock.</summary>
    public TimeSpan LoadTime { get; private set; }

    /// <summary>Every picture read without problems, by id.</summary>
    public IReadOnlyDictionary<string, LevelTemplate> Pictures => _pictures;

    private readonly List<ContentProblem> _problems = new();
    /// <summary>
    /// Templates puts these same instances into its lists, so a picture named in three lists is one
    /// shared template, not three.
    /// </summary>
    private readonly Dictionary<string, LevelTemplate> _pictures = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled only by Templates, under the catalogue key; a key it has not handled reads as 0
    /// through ListCount.
    /// </summary>
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    /// <summary>
    /// Load sets this to a full path before LoadCore runs; Sprite resolves and checks art paths
    /// against it.
    /// </summary>
    private string _contentDir = "";

    /// <summary>The content folder shipped beside the program.</summary>
    public static string DefaultContentDir => GameInfo.ContentFolder;

    /// <summary>Loads and validates everything under <paramref name="contentDir"/>, every picture read whole; problems are logged as errors.</summary>
    public static ContentCatalogue Load(string contentDir)
    {
        var watch = Stopwatch.StartNew();
        var c = new ContentCatalogue { _contentDir = Path.GetFullPath(contentDir) };
        c.LoadCore();
        c.Finish(watch);
        return c;
    }

    private void Finish(Stopwatch watch)
    {
        // Stopped before the logging below, so LoadTime covers the loading alone.
        watch.Stop();
        LoadTime = watch.Elapsed;
        foreach (var p in _problems) Log.Error($"content: {p}");
        Log.Info($"content: {_pictures.Count} pictures loaded in {LoadTime.TotalMilliseconds:0} ms with {_problems.Count} problems");
    }

    /// <summary>One line per list: "normal: 5 pictures", "gallery: 0 pictures", "pen skins: 3 entries", …</summary>
    public IEnumerable<string> Summary()
    {
        foreach (var (key, label) in PictureLists) yield return $"{label}: {Count(key)} pictures";
        yield return $"gallery items: {levelGalleryUICollection.galleryItems.Length} entries";
        yield return $"pen skins: {levelGalleryUICollection.penSkinItems.Length} entries";
        yield return $"pencil templates: {pencilPrefabs.Length} entries";
        yield return $"pen images: {levelCollection.imagePens.Length} entries";
        yield return $"avatars: {avatars.Length} entries";
        yield return $"theme items: {themeItems.Length} entries";
    }

    /// <summary>How many playable pictures the list <paramref name="key"/> (a catalogue key) ended up with.</summary>
    public int ListCount(string key) => _counts.GetValueOrDefault(key);

    private int Count(string key) => ListCount(key);

    /// <summary>
    /// Adding a problem also rejects the entry being built, since the builders watch
    /// _problems.Count. The list is not locked, so the parallel picture reader collects into lists
    /// of its own instead of calling this.
    /// </summary>
    private void Problem(string file, string element, string reason) => _problems.Add(new ContentProblem(file, element, reason));

    private void LoadCore()
    {
        var file = JsonSettingsFile.Load(Path.Combine(_contentDir, CatalogueFile), CatalogueFile, MaxCatalogueBytes, allowComments: true, log: false);
        // ContentProblem carries the file name separately, so the leading name and the two
        // characters after it are cut off: "catalogue.json" has 14 characters, so 16 go. A line
        // shorter than that would make the slice throw.
        foreach (var line in file.Problems) Problem(CatalogueFile, "", line[(CatalogueFile.Length + 2)..]);
        var root = file.Root.Element;

        var lists = new Dictionary<string, List<(string id, string entry)>>(StringComparer.Ordinal);
        // An unknown top-level name is reported but stops nothing; the known lists are still read.
        // EnumerateObject throws unless the root is a JSON object.
        foreach (var prop in root.EnumerateObject())
            if (!TopKeys.Contains(prop.Name)) Problem(CatalogueFile, prop.Name, "is not a catalogue list");
        foreach (var (key, _) in PictureLists) lists[key] = Strings(root, key);

        // An id named in several lists is kept once, so its picture is read once and its problems
        // are reported once.
        var ids = lists.Values.SelectMany(l => l).Select(e => e.id).Distinct(StringComparer.Ordinal).ToList();
        // Must come before the Templates calls, which only look ids up in _pictures and silently
        // skip the ones they do not find.
        if (_indexFile is null) ReadPictures(ids);
        else IndexPictures(ids);

        var lc = levelCollection;
        lc.levelPrefabs = Templates(lists, "levelPrefabs", needsOutline: true);
        lc.localizedLevelAmerica = Templates(lists, "localizedLevelAmerica", needsOutline: true);
        lc.localizedLevelJapan = Templates(lists, "localizedLevelJapan", needsOutline: true);
        lc.cuteCharacterLevels = Templates(lists, "cuteCharacterLevels", needsOutline: true);
        lc.cuteAnimalsLevels = Templates(lists, "cuteAnimalsLevels", needsOutline: true);
        lc.memeLevels = Templates(lists, "memeLevels", needsOutline: true);
        lc.halloweenLevels = Templates(lists, "halloweenLevels", needsOutline: true);
        lc.christmasLevels = Templates(lists, "christmasLevels", needsOutline: true);
        lc.foodLevels = Templates(lists, "foodLevels", needsOutline: true);
        lc.drinkLevels = Templates(lists, "drinkLevels", needsOutline: true);
        lc.fruitLevels = Templates(lists, "fruitLevels", needsOutline: true);
        lc.toolsLevels = Templates(lists, "toolsLevels", needsOutline: true);
        // The one list judged by playable colour regions instead of outlines. It has to be set
        // before GalleryItems and CheckPensAndGallery, which search it by idGallery.
        lc.levelGalleryPrefabs = Templates(lists, "levelGalleryPrefabs", needsOutline: false);
        lc.levelHalloweenPrefabs = Templates(lists, "levelHalloweenPrefabs", needsOutline: true);
        CheckGalleryIds(lc.levelGalleryPrefabs);

        // Sprite reports a bad path and returns null; OfType drops the nulls, so the remaining
        // images close up and an index here can differ from the one in the file.
        lc.imagePens = Strings(root, "imagePens").Select(e => Sprite(e.id, e.entry)).OfType<SpriteRef>().ToArray();
        avatars = Strings(root, "avatars").Select(e => Sprite(e.id, e.entry)).OfType<SpriteRef>().ToArray();
        levelGalleryUICollection.galleryItems = GalleryItems(root);
        levelGalleryUICollection.penSkinItems = PenSkins(root);
        pencilPrefabs = PencilTemplates(root);
        // Sees only accepted entries. A pen skin rejected for a bad field is therefore also
        // missing here, and its pencil template gets a second problem for having no pen skin.
        CheckPensAndGallery();
        themeItems = ThemeItems(root);

        if (lc.levelPrefabs.Length == 0)
        {
            Problem(CatalogueFile, "levelPrefabs", "the normal list has no playable picture; a built-in one stands in");
            lc.levelPrefabs = [Fallback()];
        }
    }

    /// <summary>
    /// Merges the parallel results back on the calling thread, in id order, so the problems come
    /// out in the same order whichever picture finished first.
    /// </summary>
    private void ReadPictures(List<string> ids)
    {
        var (templates, problems) = ReadWhole(ids);
        for (var i = 0; i < ids.Count; i++)
        {
            _problems.AddRange(problems[i]);
            if (templates[i] is { } t) _pictures[ids[i]] = t;
        }
    }

    /// <summary>A listed id that cannot name a picture file; the catalogue's problem, reported where the pictures are read.</summary>
    private static bool BadId(string id) =>
        id.Length == 0 || id.IndexOfAny(['/', '\\', '.']) >= 0 || id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0;

    /// <summary>Reads the pictures <paramref name="ids"/> whole, side by side: each one's template (null when bad) and problems.</summary>
    private (LevelTemplate?[] templates, List<ContentProblem>[] problems) ReadWhole(List<string> ids)
    {
        // Both arrays run parallel to ids: slot i belongs to ids[i]. Each loop pass writes only
        // its own slot, so no lock is needed, and Parallel.For returns only once the passes are
        // done.
        var templates = new LevelTemplate?[ids.Count];
        var found = new List<ContentProblem>[ids.Count];
        // Pictures are independent: read them side by side to keep start-up short.
        Parallel.For(0, ids.Count, i =>
        {
            var problems = new List<ContentProblem>();
            var id = ids[i];
            // "cat.svg" and "../cat" both fail here, on the dot or the slash. The problem quotes
            // the id instead of a list position, because the id may stand in several lists.
            if (BadId(id))
                problems.Add(new ContentProblem(CatalogueFile, $"\"{id}\"", "a picture id is a file name without folder or extension"));
            else
                templates[i] = ReadPicture(problems, id);
            // Stored even when empty, since ReadPictures adds problems[i] without a null check.
            found[i] = problems;
        });
        return (templates, found);
    }

    /// <summary>
    /// Resolves one list's ids in file order; an id listed twice gives the same template twice. A
    /// picture unfit for this list is left out of this list only: one with colour regions but no
    /// outline can still serve in the gallery.
    /// </summary>
    private LevelTemplate[] Templates(Dictionary<string, List<(string id, string entry)>> lists, string key, bool needsOutline)
    {
        var result = new List<LevelTemplate>();
        foreach (var (id, entry) in lists.GetValueOrDefault(key) ?? [])
        {
            if (!_pictures.TryGetValue(id, out var t)) continue; // its problems are reported already
            if (needsOutline && t.OutlineCount == 0)
            {
                Problem(t.source, "", $"is in {key} ({entry}) but has no outline to trace");
                continue;
            }
            if (!needsOutline && t.PlayableRegionCount == 0)
            {
                Problem(t.source, "", $"is in {key} ({entry}) but has no playable colour region");
                continue;
            }
            result.Add(t);
        }
        _counts[key] = result.Count;
        return result.ToArray();
    }

    /// <summary>
    /// Only reports; the pictures stay in the list. GalleryItems takes the first picture with a
    /// matching id, so of two sharing an id the later one is not found. A picture listed twice also
    /// counts as a repeat.
    /// </summary>
    private void CheckGalleryIds(LevelTemplate[] gallery)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in gallery)
        {
            if (string.IsNullOrEmpty(t.idGallery)) Problem(t.source, "<svg>", "a gallery picture needs data-gallery-id");
            else if (!seen.Add(t.idGallery)) Problem(t.source, "<svg>", $"data-gallery-id '{t.idGallery}' is used by another gallery picture");
        }
    }

    private List<(string id, string entry)> Strings(JsonElement root, string key)
    {
        var result = new List<(string, string)>();
        // An absent list is simply empty, with no problem reported.
        if (!root.TryGetProperty(key, out var list)) return result;
        if (list.ValueKind != JsonValueKind.Array)
        {
            Problem(CatalogueFile, key, "must be a list");
            return result;
        }
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            // The index advances for rejected elements too, so it names the place in the file:
            // ["cat", 5, "dog"] yields entries [0] and [2] and a problem at [1].
            var entry = $"{key}[{i++}]";
            if (item.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(item.GetString())) result.Add((item.GetString()!, entry));
            else Problem(CatalogueFile, entry, "must be a non-empty text");
        }
        return result;
    }

    /// <summary>
    /// Checks the path after GetFullPath has folded any "..": "art/../pens/a.svg" is judged as
    /// "pens/a.svg", while "../a.svg" is refused. The stored path is the folded one, relative to
    /// the content folder.
    /// </summary>
    private SpriteRef? Sprite(string path, string entry)
    {
        var full = Path.GetFullPath(Path.Combine(_contentDir, path));
        var rel = SvgPictureReader.Relative(_contentDir, full);
        // The rooted test uses the path as written, because Path.Combine discards the content
        // folder when its second part is rooted. An absolute path is refused even if it points
        // into the folder.
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            Problem(CatalogueFile, entry, $"'{path}' must be a path inside the content folder");
            return null;
        }
        if (!File.Exists(full))
        {
            Problem(CatalogueFile, entry, $"art file '{path}' does not exist");
            return null;
        }
        return new SpriteRef(rel);
    }

    /// <summary>
    /// Runs lazily, in step with the caller's loop. Problems found here are added before the entry
    /// is handed over, so before the caller notes its count; a refused entry does not count against
    /// the next one.
    /// </summary>
    private IEnumerable<(JsonElement item, string entry)> Objects(JsonElement root, string key, FrozenSet<string> known)
    {
        if (!root.TryGetProperty(key, out var list)) yield break;
        if (list.ValueKind != JsonValueKind.Array)
        {
            Problem(CatalogueFile, key, "must be a list");
            yield break;
        }
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var entry = $"{key}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) { Problem(CatalogueFile, entry, "must be an object"); continue; }
            // The loop goes on after the first unknown field, so each one gets its own problem
            // before the entry is dropped.
            var ok = true;
            foreach (var p in item.EnumerateObject())
                if (!known.Contains(p.Name)) { Problem(CatalogueFile, entry, $"'{p.Name}' is not a field (known: {string.Join(", ", known.Order())})"); ok = false; }
            if (ok) yield return (item, entry);
        }
    }

    private GalleryItem[] GalleryItems(JsonElement root)
    {
        var result = new List<GalleryItem>();
        foreach (var (item, entry) in Objects(root, "galleryItems", GalleryItemKeys))
        {
            // Marks the count so the checks below can all run and report together; the entry is
            // added at the end only if none of them raised it.
            var before = _problems.Count;
            var g = new GalleryItem
            {
                idGallery = Text(item, "idGallery", entry, required: true),
                title = Text(item, "title", entry, required: false),
                mainPicture = OptionalSprite(item, "mainPicture", entry),
                completedPicture = OptionalSprite(item, "completedPicture", entry),
                isLockByAds = Flag(item, "isLockByAds", entry),
                isLockByDailyReward = Flag(item, "isLockByDailyReward", entry),
                isLockByLevel = Flag(item, "isLockByLevel", entry),
                levelCompleteToUnlockl = Number(item, "levelCompleteToUnlockl", entry, 0),
                totalStep = Number(item, "totalStep", entry, -1),
            };
            // Needs levelGalleryPrefabs to be assigned already. It also supplies a missing step
            // count: totalStep starts at -1, and a picture with 12 playable regions turns that
            // into 12.
            var picture = levelCollection.levelGalleryPrefabs.FirstOrDefault(t => t.idGallery == g.idGallery);
            if (g.idGallery.Length > 0 && picture is null)
                Problem(CatalogueFile, entry, $"no gallery picture has data-gallery-id '{g.idGallery}'");
            // Left out, a step count would be a guess; the picture knows how many regions it has.
            if (g.totalStep < 0) g.totalStep = picture?.PlayableRegionCount ?? 0;
            // Compares with accepted entries only, so the first good entry keeps the id and a
            // later repeat is dropped.
            if (result.Any(r => r.idGallery == g.idGallery)) Problem(CatalogueFile, entry, $"idGallery '{g.idGallery}' is listed twice");
            if (_problems.Count == before) result.Add(g);
        }
        return result.ToArray();
    }

    private PenSkinItem[] PenSkins(JsonElement root)
    {
        var result = new List<PenSkinItem>();
        foreach (var (item, entry) in Objects(root, "penSkinItems", PenSkinKeys))
        {
            // Same count check as in GalleryItems. Both pictures may be absent and stay null, but
            // a picture that is named and unusable rejects the pen.
            var before = _problems.Count;
            var p = new PenSkinItem
            {
                idPen = Text(item, "idPen", entry, required: true),
                mainPicture = OptionalSprite(item, "mainPicture", entry),
                isLockByAds = Flag(item, "isLockByAds", entry),
                isLockByDailyReward = Flag(item, "isLockByDailyReward", entry),
                isLockByLevel = Flag(item, "isLockByLevel", entry),
                levelCompleteToUnlock = Number(item, "levelCompleteToUnlock", entry, 0),
                fullImagePen = OptionalSprite(item, "fullImagePen", entry),
            };
            if (result.Any(r => r.idPen == p.idPen)) Problem(CatalogueFile, entry, $"idPen '{p.idPen}' is listed twice");
            if (_problems.Count == before) result.Add(p);
        }
        return result.ToArray();
    }

    private ThemeItem[] ThemeItems(JsonElement root)
    {
        var result = new List<ThemeItem>();
        foreach (var (item, entry) in Objects(root, "themeItems", ThemeItemKeys))
        {
            var before = _problems.Count;
            var name = Text(item, "themeType", entry, required: true);
            // Theme names are stored and compared as text: only the exact spelling is a theme.
            var known = Enum.GetNames<ThemeType>().Contains(name, StringComparer.Ordinal);
            if (name.Length > 0 && !known)
                Problem(CatalogueFile, entry, $"themeType '{name}' is not a theme (known: {string.Join(", ", Enum.GetNames<ThemeType>())})");
            // Enum.Parse also accepts numbers such as "1", so it runs only for names matched
            // exactly. Normal is a mere filler otherwise: an unknown or missing name has already
            // been reported, so that entry is not added.
            var t = new ThemeItem { themeType = known ? Enum.Parse<ThemeType>(name) : ThemeType.Normal };
            if (!item.TryGetProperty("mainPicture", out _)) Problem(CatalogueFile, entry, "mainPicture must name the entry's list picture");
            else t.mainPicture = OptionalSprite(item, "mainPicture", entry);
            // Without the known test, the filler Normal of a misspelt entry would be reported as a
            // repeat of the real Normal entry.
            if (known && result.Any(r => r.themeType == t.themeType)) Problem(CatalogueFile, entry, $"themeType '{name}' is listed twice");
            if (_problems.Count == before) result.Add(t);
        }
        return result.ToArray();
    }

    /// <summary>
    /// The required switch matters only when the key is absent. A key that is present with a blank,
    /// null or non-text value is a problem either way. The empty result is a marker callers test by
    /// length, and accepted text is returned untrimmed.
    /// </summary>
    private string Text(JsonElement item, string key, string entry, bool required)
    {
        if (item.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) return v.GetString()!;
        if (required || item.TryGetProperty(key, out _)) Problem(CatalogueFile, entry, $"{key} must be a non-empty text");
        return "";
    }

    /// <summary>
    /// Null means either absent, which is no problem, or unusable, which has been reported; callers
    /// that need a picture must check for the key themselves, as ThemeItems does.
    /// </summary>
    private SpriteRef? OptionalSprite(JsonElement item, string key, string entry)
    {
        if (!item.TryGetProperty(key, out _)) return null;
        var path = Text(item, key, entry, required: true);
        return path.Length == 0 ? null : Sprite(path, $"{entry}.{key}");
    }

    /// <summary>
    /// Only JSON true and false count: the text "true" is reported and read as false.
    /// </summary>
    private bool Flag(JsonElement item, string key, string entry)
    {
        if (!item.TryGetProperty(key, out var v)) return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Problem(CatalogueFile, entry, $"{key} must be true or false");
        return false;
    }

    private int Number(JsonElement item, string key, string entry, int fallback)
    {
        if (!item.TryGetProperty(key, out var v)) return fallback;
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 or a value beyond the int range, and -3 fails the last test.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0) return n;
        Problem(CatalogueFile, entry, $"{key} must be a whole number, 0 or more");
        return fallback;
    }

    /// <summary>A plain circle to trace and paint, used only when the catalogue leaves the normal list empty.</summary>
    internal static LevelTemplate Fallback()
    {
        // 0.5522848 is the usual handle length, as a share of the radius, for drawing a quarter
        // circle with one cubic curve; here it gives handles of about 27.6 units.
        const float r = 50f, k = 0.5522848f * r;
        // Places the two handles at equal distances on either side of the point: P(r, 0, 0, k) is
        // (50, 0) with handles at (50, -27.6) and (50, 27.6).
        SplinePoint P(float x, float y, float tx, float ty) =>
            new(new Vector3(x, y, 0), new Vector3(x - tx, y - ty, 0), new Vector3(x + tx, y + ty, 0), SplineTangentMode.SmoothMirrored);
        // The order matters: each point's second handle leads towards the next point. From (50, 0)
        // it is (50, 27.6), which meets the first handle of (0, 50) at (27.6, 50); closed joins
        // the last point to the first.
        SplinePoint[] circle = [P(r, 0, 0, k), P(0, r, -k, 0), P(-r, 0, 0, -k), P(0, -r, k, 0)];
        var region = new SplineTemplate { name = "circle region", points = circle, closed = true };
        var rings = new[] { region.Polygon() };
        // Set after the region is built, because the coverage points are worked out from the
        // region's own polygon.
        region.areaPoints = new ColorAreaPointsData(0, new Color(0.98f, 0.78f, 0.2f), new Color(0.3f, 0.6f, 0.9f), new Color(0.9f, 0.35f, 0.35f), 0,
            Vector2.Zero, RegionPoints.GenerateCoverage(rings, []));
        return new LevelTemplate
        {
            id = FallbackId,
            source = "(built in)",
            outlineSplines = { new SplineTemplate { name = "circle", points = circle, closed = true, inverse = false } },
            colorSplines = { region },
        };
    }
}
