using System.Collections.Immutable;

namespace TraceTint.Game.Content;

/// <summary>
/// Art the game finds by fixed path rather than through the catalogue: the HUD and screen
/// icons, the cool-effect word sprites, the particle sprites and the loading curtain. Paths are
/// relative to the content folder; the content check makes sure every one exists and reads.
/// </summary>
public static class GameArt
{
    /// <summary>Icon of a control: "ui/NAME.svg".</summary>
    public static string Icon(string name) => $"ui/{name}.svg";

    /// <summary>Every icon, one per HUD and screen control (on/off pairs for the settings switches).</summary>
    public static readonly ImmutableArray<string> Icons =
    [
        "gallery", "theme", "pen", "settings", "skip", "video", "next", "replay", "back", "done", "close",
        "lock", "unlock", "star", "star-empty", "badge", "hand",
        "music-on", "music-off", "sound-on", "sound-off", "vibrate-on", "vibrate-off", "like", "heart", "album",
    ];

    /// <summary>The cool effect's <c>coolWorldSprites</c>, shown in turn.</summary>
    public static readonly ImmutableArray<string> CoolWords =
    [
        "effects/word-cool.svg", "effects/word-great.svg", "effects/word-nice.svg", "effects/word-super.svg",
        "effects/word-wow.svg", "effects/word-awesome.svg", "effects/word-amazing.svg", "effects/word-yay.svg",
    ];

    /// <summary>Confetti pieces; a confetti system picks among them.</summary>
    public static readonly ImmutableArray<string> Confetti =
        [.. Enumerable.Range(1, 6).Select(i => $"effects/confetti-{i}.svg")];

    public const string FireworkSpark = "effects/firework-spark.svg";
    public const string FireworkStar = "effects/firework-star.svg";
    public const string WordTail = "effects/word-tail.svg";

    public const string CurtainLogo = "curtain/logo.svg";
    public const string CurtainDecor = "curtain/decor-1.svg";
    public const string CurtainDecor2 = "curtain/decor-2.svg";
    public const string CurtainPen = "curtain/pen.svg";

    /// <summary>The loading stroke: a picture file (the level SVG convention) with exactly one outline.</summary>
    public const string CurtainStroke = "curtain/stroke.svg";

    /// <summary>Every fixed path above.</summary>
    public static IEnumerable<string> All() =>
        Icons.Select(Icon).Concat(CoolWords).Concat(Confetti)
            .Concat([FireworkSpark, FireworkStar, WordTail, CurtainLogo, CurtainDecor, CurtainDecor2, CurtainPen, CurtainStroke]);

    /// <summary>
    /// Reads the loading stroke's spline from <paramref name="contentDir"/>; null (with the reason in
    /// <paramref name="problems"/>) when it is missing, broken or not a single outline.
    /// </summary>
    public static SplineTemplate? ReadCurtainStroke(string contentDir, List<ContentProblem> problems)
    {
        var path = Path.Combine(contentDir, CurtainStroke);
        if (!File.Exists(path))
        {
            problems.Add(new ContentProblem(CurtainStroke, "", "the loading stroke does not exist"));
            return null;
        }
        var before = problems.Count;
        var picture = SvgPictureReader.ReadFile(path, contentDir, problems);
        if (picture is null || problems.Count > before) return null;
        if (picture.outlineSplines.Count != 1 || picture.colorSplines.Count > 0)
        {
            problems.Add(new ContentProblem(CurtainStroke, "", $"the loading stroke must be one outline and nothing else (found {picture.outlineSplines.Count} outlines, {picture.colorSplines.Count} regions)"));
            return null;
        }
        return picture.outlineSplines[0];
    }
}
