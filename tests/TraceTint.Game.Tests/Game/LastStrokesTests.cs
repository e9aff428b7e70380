using TraceTint.Engine;
using TraceTint.Game.Dev;

namespace TraceTint.Game.Tests.Game;

/// <summary>The last tenth of a region is fair: a person's scribble finishes it within one more stroke.</summary>
public class LastStrokesTests
{
    // Levels whose regions a scribble used to leave a few slivers short (balloon, apple, mushroom).
    [Theory]
    [InlineData("mouse", 1)]
    [InlineData("mouse", 8)]
    [InlineData("mouse", 9)]
    [InlineData("finger", 1)]
    [InlineData("finger", 8)]
    public void A_persons_scribble_finishes_the_last_tenth_of_each_region_within_one_extra_stroke(string hand, int level)
    {
        var (pointer, aim) = hand == "mouse" ? (PointerKind.Mouse, HumanScribbler.Aim.Pointer) : (PointerKind.Touch, HumanScribbler.Aim.Pencil);
        using var game = new PlayFixture(width: 540, height: 960);
        for (var seed = 1; seed <= 3; seed++)
        {
            var input = new HeadlessHand(game.Host);
            var results = HumanScribbler.PlayLevel(input, game.Script, level, r => new HumanScribbler(input, game.Script, pointer, aim, seed * 1000 + level * 10 + r), pointer);
            Assert.NotEmpty(results);
            foreach (var r in results)
            {
                Assert.True(r.Completed, $"seed {seed}: {r.Region} was not completed in {r.Strokes} strokes");
                Assert.True(r.LastTenthStrokes <= 1, $"seed {seed}: the last tenth of {r.Region} took {r.LastTenthStrokes} strokes (first stroke {r.FirstStrokeShare:P0})");
            }
        }
    }
}
