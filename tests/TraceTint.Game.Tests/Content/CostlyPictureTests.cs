using TraceTint.Game.Content;
using TraceTint.Tools;

namespace TraceTint.Game.Tests.Content;

/// <summary>Pictures built to cost too much are decided by the limits before the work, and never hold up the rest.</summary>
public class CostlyPictureTests
{
    // Far above what any limit lets through, far below what the unguarded work took (gigabytes).
    private const long AllocationBound = 300L << 20;

    // The limits are under test here, not the time budget, which a loaded machine could reach first.
    private static readonly TimeSpan NoBudget = TimeSpan.MaxValue;

    private const string BudgetReason = "reading the picture took longer than";

    public static TheoryData<string> Cases => new(SvgFuzz.Pathological().Select(c => c.name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_costly_picture_is_decided_for_the_right_reason_within_its_allocation_bound(string name)
    {
        var (_, svg, reason) = SvgFuzz.Pathological().Single(c => c.name == name);
        var problems = new List<ContentProblem>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var template = SvgPictureReader.Read(svg, "costly", "levels/costly.svg", TempContent.Shipped, problems, NoBudget);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (reason is null) Assert.True(template is not null, string.Join("\n", problems));
        else
        {
            Assert.Null(template);
            Assert.Contains(problems, p => p.ToString().Contains(reason, StringComparison.Ordinal));
        }
        Assert.True(allocated < AllocationBound, $"{name}: {allocated >> 20} MiB allocated");
    }

    [Fact]
    public void Pictures_just_inside_the_limits_still_load()
    {
        foreach (var (name, svg) in SvgFuzz.NearLimits())
        {
            var problems = new List<ContentProblem>();
            Assert.True(SvgPictureReader.Read(svg, "near", "levels/near.svg", TempContent.Shipped, problems, NoBudget) is not null, $"{name}: {string.Join("\n", problems)}");
        }
    }

    [Fact]
    public void A_picture_that_outlasts_its_budget_is_left_out_with_the_reason()
    {
        var problems = new List<ContentProblem>();
        var template = SvgPictureReader.Read(TempContent.Square, "slow", "levels/slow.svg", TempContent.Shipped, problems, budget: TimeSpan.Zero);

        Assert.Null(template);
        Assert.Contains(problems, p => p.element == "<svg>" && p.reason.StartsWith("reading the picture took longer than 0 s (the limit)", StringComparison.Ordinal));
    }

    [Fact]
    public void Costly_pictures_among_the_levels_are_left_out_and_the_rest_plays()
    {
        using var c = new TempContent().Picture("good", TempContent.Square);
        var costly = SvgFuzz.Pathological().Where(p => p.reason is not null).ToList();
        for (var k = 0; k < costly.Count; k++) c.Picture($"costly{k}", costly[k].svg);
        var ids = string.Join(", ", Enumerable.Range(0, costly.Count).Select(k => $"\"costly{k}\""));
        c.Catalogue($$"""{ "levelPrefabs": [{{ids}}, "good"] }""");

        var content = ContentCatalogue.Load(c.Dir);

        Assert.Equal(["good"], content.levelCollection.levelPrefabs.Select(t => t.id));
        // Each is left out for its limit, or for the reading budget on a machine slow enough to reach it first.
        for (var k = 0; k < costly.Count; k++)
            Assert.Contains(content.Problems, p => p.file == $"levels/costly{k}.svg" &&
                (p.ToString().Contains(costly[k].reason!, StringComparison.Ordinal) || p.reason.StartsWith(BudgetReason, StringComparison.Ordinal)));
    }
}
