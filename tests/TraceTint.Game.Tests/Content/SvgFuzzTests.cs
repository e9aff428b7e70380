using TraceTint.Tools;

namespace TraceTint.Game.Tests.Content;

public class SvgFuzzTests
{
    [Fact]
    public void Mutated_shipped_pictures_never_throw_hang_or_run_away_with_memory()
    {
        // A short run; "tools fuzz CASES SEED" runs as many as wanted.
        var report = SvgFuzz.Run(TempContent.Shipped, iterations: 400, seed: 20240601, perCase: TimeSpan.FromSeconds(60), maxBytesPerCase: 256L << 20);
        Assert.True(report.findings.Count == 0, string.Join("\n", report.findings.Select(f => $"case {f.iteration} from {f.seedFile}: {f.kind}: {f.detail}")));
        Assert.Equal(400, report.cases);
    }
}
