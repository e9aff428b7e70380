/*
 * Plays levels end to end through a PlayFixture and checks the state the player would see at the
 * end. Each test builds its own fixture, drives its Script through tracing the outlines, then
 * painting the regions, and reads the win card that follows. One run is faultless and goes on to
 * the next level, one paints a single region in a wrong colour, and one steers with keys. The
 * order is fixed: a region can be painted only once the outlines are traced, and the card's texts
 * are read after the last region.
 */
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Game;

/// <summary>Whole levels played from load to win with simulated touches only.</summary>
public class PlaythroughTests
{
    // The praise lists as the game shows them (the two overlap in a few entries).
    private static readonly HashSet<string> Perfect =
    [
        "OUT OF SIGHT!", "EXCELLENT!", "UNBELIEVABLE WORK!", "TWO THUMBS UP!", "YOU'VE GOT IT!", "OUTSTANDING PERFORMANCE!", "YOUR HELP COUNTS!", "BRAVO!",
        "EXCEPTIONAL!", "WONDERFUL!", "YOU'RE SPECIAL!", "FANTASTIC WORK!", "YOU SHOULD BE PROUD!", "STUPENDOUS!", "SENSATIONAL!", "A+ WORK!",
        "WHAT AN IMAGINATION!", "AWESOME!", "IT COULDN'T BE BETTER!", "TAKE A BOW!", "SUPER JOB!", "WELL DONE!", "YOU'RE INSPIRING!", "HOW ARTISTIC!",
        "HIGH FIVE!", "EXTRA SPECIAL WORK!", "WOW!", "SPECTACULAR WORK!", "FAR OUT!", "HOW EXTRAORDINARY!", "THAT'S INCREDIBLE!", "5 STAR WORK!",
        "YOU'RE SUPER!", "YOU'RE THE GREATEST!", "SWEET!", "GREAT EFFORT!", "HOW ORIGINAL!", "WHAT A GENIUS!", "WAY TO GO!", "CONGRATULATIONS!",
        "MAGNIFICENT!", "OUTSTANDING EFFORT!", "NEAT WORK!", "I LOVE IT!", "BEAUTIFUL!", "CLEVER!", "BRILLIANT!", "THAT'S PERFECT!", "RIGHT ON!",
        "YOUR BEST WORK!", "EXPRESSIVE!", "WICKED!", "INCOMPARABLE!", "INCREDIBLE!", "GREAT JOB!", "STUNNING!", "YOU ROCK!", "THAT'S THE WAY!",
        "A JOB WELL DONE!", "RADICAL!", "SUPER DUPER!", "GREAT DEDICATION!", "TOP NOTCH!", "SPECTACULAR!", "GOOD TRY!", "VERY COURAGEOUS!",
        "GREAT ENTHUSIASM!", "LOVELY!", "VERY RESOURCEFUL!", "IT'S A MASTERPIECE!",
    ];

    /// <summary>
    /// Entries are compared character for character, so the curly apostrophe in one of them
    /// matters. "WAY TO GO!", "WELL DONE!" and "RIGHT ON!" are also in the perfect list, so a match
    /// on one of these does not tell which list the game drew from.
    /// </summary>
    private static readonly HashSet<string> Ordinary =
    [
        "WAY TO GO!", "NOW YOU HAVE GOT IT!", "YOU FIGURED IT OUT!", "NICE TRY!", "NICE WORK!", "OK!", "YOU ARE ON TARGET!", "YOU CAN DO BETTER!",
        "GOOD JOB!", "WELL DONE!", "THAT’S REALLY REMARKABLE.", "ALRIGHT!", "KEEP ON TRYING!", "REMARKABLE!", "RIGHT ON!", "COOL!", "NICE GOING!",
        "YOU CAN DO IT!", "YOU'VE MADE PROGRESS!", "YOU'VE IMPROVED!", "KEEP IT UP!", "NICE ONE!", "YOU'RE GETTING BETTER!", "GOOD!",
        "KEEP UP THE GOOD WORK!", "AMAZING EFFORT!", "YOU TRIED HARD!",
    ];

    [Fact]
    public void Level_1_played_with_touches_only_wins_at_100_percent_and_Next_loads_level_2()
    {
        using var game = new PlayFixture();
        var script = game.Script;
        Assert.Equal(1, game.User.level);
        var normal = script.levelCollection!.levelPrefabs;
        // User levels count from 1 and the prefab array from 0, so level 1 is normal[0] and, after
        // Next, level 2 is normal[1].
        Assert.Equal("Level " + normal[0].id, script.levelInstance!.Name);
        Assert.Equal(DrawMode.Line, script.drawMode);

        game.TraceAllOutlines();
        game.PaintAllRegions();

        var card = script.captureImageUIController!;
        Assert.True(script.isLevelWon);
        // The trailing space is part of the expected text; the comparison is exact.
        Assert.Equal("100 % ", card.textAccuracy!.text);
        Assert.Contains(card.textComment!.text, Perfect);
        Assert.True(card.SceneObject.ActiveSelf);
        Assert.True(game.Hud.levelCompletedRoot.ActiveSelf);
        Assert.All(script.colorAreaInstances, a => Assert.True(a.isFilled));
        // The regions bake and flood with the shared stroke material the choice tinted.
        var last = script.colorAreaInstances[^1];
        // Index 0 means colorA, 1 means colorB and anything else colorC, so an index out of range
        // would be taken for colorC here.
        var chosen = last.rightColorIndex switch { 0 => last.colorA, 1 => last.colorB, _ => last.colorC };
        Assert.Equal(chosen, last.drawMaterial!.GetColor(ColorArea.ColorId));
        Assert.Equal(1, game.User.level); // the win itself does not advance

        game.PressNext();
        Assert.Equal(2, game.User.level);
        Assert.Equal("Level " + normal[1].id, script.levelInstance!.Name);
        Assert.False(card.SceneObject.ActiveSelf);
        Assert.Equal(DrawMode.Line, script.drawMode);
        Assert.Empty(PlayFixture.AdRequests); // level 1 is below the first ad level
    }

    [Fact]
    public void One_wrong_colour_shows_its_percentage_and_an_ordinary_praise_line()
    {
        using var game = new PlayFixture();
        var script = game.Script;
        // The first shipped picture with at least two regions, so one wrong colour is not all wrong.
        var level = 1 + Array.FindIndex(script.levelCollection!.levelPrefabs, t => t.PlayableRegionCount >= 2);
        // FindIndex gives -1 when no picture qualifies, which makes level 0 and stops the test
        // here instead of loading a level that does not exist.
        Assert.True(level >= 1);
        // The fixture starts with a level already loaded, so the number is set first, then that
        // level is cleared and the chosen one loaded.
        game.User.level = level;
        script.ClearLevel();
        script.LoadLevel();
        game.TraceAllOutlines();
        var regions = script.colorAreaInstances.Count;
        // The 0 is the index of the region to paint wrongly, not a count of wrong regions; the
        // last assertion looks at that same region.
        game.PaintAllRegions(wrongRegions: 0);

        var card = script.captureImageUIController!;
        // The share is rounded up: 2 regions with one wrong give 50, 3 give 66.67 and so 67. The
        // 100.0 keeps the division in floating point; with integers 200 / 3 would already be 66
        // before Ceiling.
        var expected = (int)Math.Ceiling((regions - 1) * 100.0 / regions);
        Assert.Equal($"{expected} % ", card.textAccuracy!.text);
        Assert.Contains(card.textComment!.text, Ordinary);
        Assert.False(script.colorAreaInstances[0].chooseRightColor);
    }

    [Fact]
    public void The_keyboard_plays_too_space_traces_numbers_choose_enter_confirms_n_goes_on()
    {
        using var game = new PlayFixture();
        var s = game.Script;
        var host = game.Host;
        // Every tap goes down and up within one frame: the shortest press a keyboard can give.
        void Key(Engine.Key k)
        {
            host.KeyDown(k);
            host.KeyUp(k);
            host.Step(2);
        }

        for (var i = 0; i < s.masterOutlineInstances.Count; i++)
        {
            // Waiting for index i with outlineCompleted cleared keeps Space from going down while
            // the previous outline is still finishing.
            Assert.True(host.StepUntil(() => s.canDraw && s.drawMode == DrawMode.Line && s.currentMasterOutlineIndex == i && !s.outlineCompleted, 10));
            // Held in a local because the script may move to another outline once this one
            // completes, while the wait below must keep asking about this one.
            var outline = s.currentMasterOutline!;
            host.KeyDown(Engine.Key.Space);
            Assert.True(host.StepUntil(outline.IsCompleted, 30));
            host.KeyUp(Engine.Key.Space);
            // Either sign will do: the flag may be seen set, or the script may already have moved
            // to the next outline.
            Assert.True(host.StepUntil(() => s.outlineCompleted || s.currentMasterOutlineIndex != i, 5));
        }
        for (var j = 0; j < s.colorAreaInstances.Count; j++)
        {
            Assert.True(host.StepUntil(() => s.currentColorAreaIndex == j && Script.IsOffered(game.ColorButton(0)), 10));
            Key(Engine.Key.Enter); // nothing to confirm yet
            Assert.False(s.colorAreaCompleted);
            // Relies on the digit keys having consecutive values: index 0 presses D1, index 2
            // presses D3.
            Key(Engine.Key.D1 + s.colorAreaInstances[j].rightColorIndex);
            Assert.True(s.colorAreaInstances[j].chooseRightColor);
            Assert.True(host.StepUntil(() => s.canDraw, 2));
            game.ScribbleUntilComplete();
            Assert.True(host.StepUntil(() => Script.IsOffered(game.Hud.buttonDone), 3));
            Key(Engine.Key.Enter);
        }
        Assert.True(s.isLevelWon);
        Assert.Equal("100 % ", s.captureImageUIController!.textAccuracy!.text);
        Key(Engine.Key.N); // the win panel's buttons wait 1.5 s before they can be pressed
        Assert.Equal(1, game.User.level);
        // Together with the frames already stepped, 1.6 s passes the 1.5 s wait, so the next N
        // counts where the first was ignored.
        host.StepSeconds(1.6f);
        Key(Engine.Key.N);
        // The pen unlock reveal stands between: N goes on through it too.
        Assert.Equal(1, game.User.level);
        host.StepSeconds(0.3f);
        Key(Engine.Key.N);
        Assert.Equal(2, game.User.level);
    }
}
