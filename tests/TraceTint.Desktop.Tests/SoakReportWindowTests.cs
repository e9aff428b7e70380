using System.Globalization;
using System.Text.RegularExpressions;

namespace TraceTint.Desktop.Tests;

/// <summary><c>--soak-report</c> in the window: the memory lines and a census of the backends' live resources at every level.</summary>
public partial class SoakReportWindowTests
{
    [GeneratedRegex(@"^census: level (\d+): resident [\d.]+ MiB, managed [\d.]+ MiB .*; textures (\d+) \([\d.]+ MiB\), targets (\d+) \([\d.]+ MiB\), atlases (\d+) \([\d.]+ MiB\), sounds \d+ \([\d.]+ MiB\), voices \d+, streams \d+$", RegexOptions.Multiline)]
    private static partial Regex Census();

    [WindowFact]
    public void Autoplay_with_a_soak_report_prints_a_census_at_every_level_from_the_backends_books()
    {
        var dir = Directory.CreateTempSubdirectory("tt-soak-report-").FullName;
        var r = GameProcess.Run(GameProcess.Patience, "--autoplay", "--levels", "4", "--data-dir", dir, "--width", "540", "--height", "960", "--soak-report", "1");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);

        var census = Census().Matches(r.Stdout).Select(m => (Level: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Textures: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Targets: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), Atlases: int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.Equal([1, 2, 3, 4], census.Select(c => c.Level));
        // A level on screen holds its region targets and the HUD's art; the glyph atlases are made once.
        Assert.All(census, c => Assert.True(c.Textures > 0 && c.Targets > 0, $"level {c.Level}: {c.Textures} textures, {c.Targets} targets"));
        Assert.Single(census.Select(c => c.Atlases).Distinct());
        Assert.Contains("soak: minute ", r.Stdout);
    }
}
