using System.Globalization;
using TraceTint.Engine;
using TraceTint.Game;
using TraceTint.Game.Content;
using TraceTint.Game.Dev;

namespace TraceTint.Bench;

/// <summary>
/// How many extra strokes the last tenth of a region takes: shipped levels played on the headless
/// host by a <see cref="HumanScribbler"/> (tracing by a held finger, the right colour, done), every
/// region counted. <c>dotnet run -c Release --project bench/TraceTint.Bench -- strokes [mouse|old-mouse|finger] [LEVELS] [SEEDS]</c>:
/// <c>mouse</c> aims the pointer at the spot wanted and sends mouse records; <c>old-mouse</c> sends
/// finger records (what a mouse sent before the game told the two apart) and aims the pointer in
/// the first stroke, the pencil after it; <c>finger</c> is a touch player who watches the pencil.
/// </summary>
public static class LastStrokes
{
    /// <summary>The player's hand for a command-line name.</summary>
    public static (PointerKind pointer, HumanScribbler.Aim aim) Hand(string name) => name switch
    {
        "mouse" => (PointerKind.Mouse, HumanScribbler.Aim.Pointer),
        "old-mouse" => (PointerKind.Touch, HumanScribbler.Aim.PointerFirst),
        "finger" => (PointerKind.Touch, HumanScribbler.Aim.Pencil),
        _ => throw new ArgumentException($"unknown hand '{name}' (mouse, old-mouse or finger)", nameof(name)),
    };

    public static void Figures(string hand, int levels, int seeds)
    {
        var (pointer, aim) = Hand(hand);
        var catalogue = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir);
        PlayScene.Catalogue = catalogue;
        var all = new List<HumanScribbler.Result>();
        for (var seed = 1; seed <= seeds; seed++)
        {
            var (host, script) = HeadlessFrameBenchmark.Boot(540, 960);
            for (var level = 1; level <= levels; level++)
            {
                var input = new HeadlessHand(host);
                var results = HumanScribbler.PlayLevel(input, script, level, r => new HumanScribbler(input, script, pointer, aim, seed * 1000 + level * 10 + r), pointer);
                all.AddRange(results);
                foreach (var r in results)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed} level {level} {r.Region,-16} points {r.Points,3}  first stroke {r.FirstStrokeShare * 100f,5:0.0} %  strokes {r.Strokes,2}  last tenth {r.LastTenthStrokes,2}{(r.Completed ? "" : "  NOT COMPLETED")}"));
            }
            GameApp.Shutdown(host.Runtime);
        }
        if (all.Count == 0) return;
        var last = all.Select(r => r.LastTenthStrokes).OrderBy(x => x).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{hand}: {all.Count} regions; first stroke reached {all.Average(r => r.FirstStrokeShare) * 100f:0.0} % of the points on average; "
            + $"extra strokes for the last tenth: mean {last.Average():0.00}, median {last[last.Count / 2]}, max {last[^1]}; "
            + $"{all.Count(r => r.LastTenthStrokes > 1)} regions needed more than one; strokes per region {all.Average(r => r.Strokes):0.00}; "
            + $"{all.Count(r => !r.Completed)} not completed"));
    }
}
