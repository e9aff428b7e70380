/*
 * Drives a running play scene through PlayFixture and checks what level changes, wins, region
 * loading and the music playlist leave behind. Most tests set the player record or the script's
 * fields directly, call an entry point of Script or press a button, then read back the record, the
 * script and the fixture's list of ad requests. Game time passes as the host is stepped, so waits
 * are given in game seconds; the deferred-clip test also waits in real time for its worker. Where
 * bounds or regions matter, a picture of known geometry is written to temporary content first.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Game;

/// <summary>Level building, level changes, the win's bookkeeping and the music, on a running game scene.</summary>
public class ProgressionTests
{
    [Theory]
    // minLevelShowForceAds 3: below it no ad; from it on "next_level" except after every tenth level, which also raises the pen badge.
    [InlineData(2, false, false)]
    [InlineData(3, true, false)]
    [InlineData(10, false, true)]
    [InlineData(11, true, false)]
    public void Next_advances_level_and_theme_cursor_after_an_interstitial_when_due(int level, bool ad, bool badge)
    {
        using var game = new PlayFixture(_ => RemoteConfigControl.minLevelShowForceAds = 3);
        game.User.level = level;
        game.User.isNotifySkin = false;
        game.User.currentThemes = "Food";
        var food = game.User.themeDatas.Single(d => d.nameTheme == "Food");
        // The cursor starts at 2 so that 3 afterwards proves exactly one step. It belongs to the
        // theme named in currentThemes, the one being played.
        food.index = 2;

        game.Script.NextLevel();

        Assert.Equal(level + 1, game.User.level);
        Assert.Equal(3, food.index);
        Assert.Equal(ad ? ["I:next_level"] : Array.Empty<string>(), PlayFixture.AdRequests);
        Assert.Equal(badge, game.User.isNotifySkin);
        Assert.NotNull(game.Script.levelInstance);
        Assert.Equal(DrawMode.Line, game.Script.drawMode);
    }

    [Fact]
    public void Skip_without_a_rewarded_video_changes_nothing_and_replay_keeps_the_level()
    {
        // With the threshold at 1 even the first level is due an interstitial, which is why the
        // replay below requests one.
        using var game = new PlayFixture(_ => RemoteConfigControl.minLevelShowForceAds = 1);
        var before = game.Script.levelInstance;
        Assert.True(game.Host.Press(game.Hud.buttonSkip));
        Assert.Equal(1, game.User.level);
        Assert.Same(before, game.Script.levelInstance);
        Assert.False(GameManager.isCooldownSkiplevel);

        game.Script.ReplayLevel();
        Assert.Equal(1, game.User.level);
        Assert.NotSame(before, game.Script.levelInstance);
        // Skip still asks for its rewarded video, and that request is recorded although no reward
        // followed; the level and its instance stay as they were.
        Assert.Equal(["R:rewarded_skip_level", "I:replay_level"], PlayFixture.AdRequests);
    }

    /// <summary>
    /// Surrounding spaces are accepted. Empty text, words, zero, negatives, anything above 100000
    /// and numbers too large for an int are refused and leave the player on level 5.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" 3 ", 3)]
    [InlineData("", 5)]
    [InlineData("twelve", 5)]
    [InlineData("0", 5)]
    [InlineData("-4", 5)]
    [InlineData("100000", 100000)]
    [InlineData("100001", 5)]
    [InlineData("99999999999", 5)]
    public void ChooseLevel_jumps_to_a_typed_level_in_the_normal_theme(string typed, int expected)
    {
        using var game = new PlayFixture();
        DevTools.Enabled = true;
        game.User.level = 5;
        game.User.currentThemes = "Food";
        // A theme other than Normal and a non-zero unlock index make the reset visible: an
        // accepted jump turns them into Normal and 0, a refused one leaves them alone.
        game.User.unlockSkinIndex = 7;
        game.Script.chooseLevelInput = UIObjects.Create("LevelInput").Add<InputField>();
        game.Script.chooseLevelInput.text = typed;

        game.Script.ChooseLevel();

        Assert.Equal(expected, game.User.level);
        // A jump is recognised by the level differing from the starting 5, so a row that validly
        // types 5 would be taken for a refusal.
        var jumped = expected != 5;
        Assert.Equal(jumped ? "Normal" : "Food", game.User.currentThemes);
        Assert.Equal(jumped ? 0 : 7, game.User.unlockSkinIndex);
        // Accepted input is cleared from the field, while refused input stays there as typed.
        Assert.Equal(jumped ? "" : typed, game.Script.chooseLevelInput.text);
    }

    /// <summary>
    /// Any fraction of a percent rounds up: 1 of 3 is 33.3 and shows 34, 2 of 3 is 66.7 and shows
    /// 67. Float noise must not count as a fraction, so 7 of 10 stays 70.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "67 % ")]
    [InlineData(3, 3, "100 % ")]
    [InlineData(7, 10, "70 % ")] // 0.7f × 100 is just above 70 in floats
    [InlineData(1, 3, "34 % ")]
    [InlineData(0, 2, "0 % ")]
    [InlineData(0, 0, "100 % ")] // nothing to paint: nothing was wrong
    public void Accuracy_text_is_the_share_of_right_colours_rounded_up(int right, int total, string text)
    {
        Assert.Equal(text, Script.PercentText(right, total));
        // The ratio itself is not rounded; only the text is. A total of zero is answered with 1
        // before any division.
        Assert.Equal(total == 0 ? 1f : right / (float)total, Script.AccuracyOf(right, total));
    }

    [Fact]
    public void Wins_send_the_milestone_event_and_offer_the_rating_popup_once_per_scene()
    {
        using var game = new PlayFixture();
        var sent = new List<string>();
        void Record(string token) => sent.Add(token);
        // The event outlives this test, so the handler is removed in the finally block even when
        // an assertion throws; otherwise later tests would keep adding to this list.
        Attribution.Requested += Record;
        try
        {
            // Both levels won below are rating levels, so a shownCount of 1 shows the
            // once-per-scene rule and not a level that was never eligible.
            RemoteConfigControl.rateLevels = [5, 6];
            var popup = game.Script.ratePopup!;

            game.User.level = 5;
            game.Script.OnWin();
            game.User.level = 6;
            game.Script.OnWin();

            // Level 5 sends its token and level 6 adds nothing to the list.
            Assert.Equal([Attribution.LevelWinTokens[5]], sent);
            Assert.Equal(1, popup.shownCount);

            // A new scene is a new controller: the popup may be offered again.
            game.Host.Runtime.Scenes.LoadScene(GameInfo.PlayScene);
            game.Host.Step(2);
            var fresh = game.Host.Runtime.FindObjectOfType<Script>()!;
            Assert.NotSame(game.Script, fresh);
            Assert.False(fresh.showRate);
        }
        finally { Attribution.Requested -= Record; }
    }

    [Fact]
    public void The_playlist_plays_its_clips_in_turn_with_two_seconds_between_and_goes_on_after_a_back_step()
    {
        using var game = new PlayFixture();
        var s = game.Script;
        // 11025 mono samples at 22050 Hz last 0.5 s. With the two-second pause the next clip is
        // due at 2.5 s, so the checks at 2.4 s and 2.6 s sit on either side of the change.
        var a = AudioClip.Create("a", new float[11025], 1, 22050);
        var b = AudioClip.Create("b", new float[11025], 1, 22050);
        s.backGroundAudioClips = [a, b];
        s.currentClipIndex = 0;
        s.PlayNextClip();
        Assert.Same(a, s.musicSFX!.clip);
        game.Host.StepSeconds(2.4f);
        Assert.Same(a, s.musicSFX.clip);
        game.Host.StepSeconds(0.2f);
        Assert.Same(b, s.musicSFX.clip);
        // Stepping back must not stop the playlist. After b's 0.5 s and the pause, 2.6 s in all,
        // the index has wrapped round to a.
        s.BackToPreviewStage();
        game.Host.StepSeconds(2.6f);
        Assert.Same(a, s.musicSFX.clip);

        s.backGroundAudioClips = [];
        s.PlayNextClip(); // an empty playlist is not entered
        game.Host.StepSeconds(3f);
    }

    private static readonly string[] TuneNames = ["a", "b"];

    [Fact]
    public void The_music_playlist_holds_only_the_tune_that_plays_and_renders_the_next_in_the_pause()
    {
        using var game = new PlayFixture();
        var s = game.Script;
        // A deferred clip gets its samples from the callback, and isLoaded tells whether it holds
        // them now. That makes loading and releasing observable from here.
        var clips = TuneNames.Select(n => AudioClip.CreateDeferred(n, 1, 22050, () => new float[11025])).ToArray();
        s.backGroundAudioClips = clips;
        s.currentClipIndex = 0;
        s.PlayNextClip();
        // The clips render on a worker: wait for that in real time, the headless frames run far faster.
        Assert.True(SpinWait.SpinUntil(() => clips[0].isLoaded, 60_000));
        Assert.True(game.Host.StepUntil(() => s.musicSFX!.clip == clips[0] && s.musicSFX.isPlaying, 5f));
        Assert.False(clips[1].isLoaded);
        // 0.6 s is just past the 0.5 s tune and well inside the two-second pause, so the release
        // is seen before the second clip starts.
        game.Host.StepSeconds(0.6f); // the first has ended: released, the next renders in the pause
        Assert.False(clips[0].isLoaded);
        Assert.True(SpinWait.SpinUntil(() => clips[1].isLoaded, 60_000));
        Assert.True(game.Host.StepUntil(() => s.musicSFX!.clip == clips[1] && s.musicSFX.isPlaying, 5f));
        Assert.False(clips[0].isLoaded);
    }

    /// <summary>
    /// Each rectangle is placed to stretch the running bounds in a way that can be worked out by
    /// hand. Region b sits between a and c and is display-only, so c is the second paintable region
    /// but the third colour spline.
    /// </summary>
    private const string Boxes = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
          <rect class="outline" id="o1" x="10" y="10" width="10" height="10"/>
          <rect class="outline" id="o2" x="30" y="10" width="10" height="10"/>
          <rect class="outline" id="o3" x="0" y="30" width="10" height="10"/>
          <rect class="color" id="a" x="10" y="50" width="20" height="20" data-colors="#f00 #0f0 #00f" data-order="5"/>
          <rect class="color" id="b" x="0" y="80" width="10" height="10" data-display-only="true"/>
          <rect class="color" id="c" x="40" y="40" width="10" height="10" data-colors="#f00 #0f0 #00f" data-right="2"/>
        </svg>
        """;

    /// <summary>
    /// Bounds are min x, min y, max x, max y. The small tolerance absorbs float error from parsing
    /// and scaling.
    /// </summary>
    private static void AssertBound(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Loading_builds_running_bounds_files_display_only_regions_apart_and_frames_each_region_with_its_own_entry()
    {
        using var content = new TempContent().Picture("boxes", Boxes).Catalogue("""{ "levelPrefabs": ["boxes"] }""");
        var catalogue = ContentCatalogue.Load(content.Dir);
        Assert.False(catalogue.HasProblems, string.Join("; ", catalogue.Problems));
        using var game = new PlayFixture(catalogue: catalogue);
        var s = game.Script;

        // World units: y flipped, the 100 × 100 picture centred on the origin.
        Assert.Equal(3, s.masterOutlineBounds.Count);
        // World x is picture x minus 50 and world y is 50 minus picture y, so o1 spans -40 to -30
        // and 30 to 40. Each later entry is the union with all outlines before it: o2 moves max x
        // to -10, o3 moves min x to -50 and min y to 10.
        AssertBound(new(-40, 30, -30, 40), s.masterOutlineBounds[0]);
        AssertBound(new(-40, 30, -10, 40), s.masterOutlineBounds[1]);
        AssertBound(new(-50, 10, -10, 40), s.masterOutlineBounds[2]);

        // AreaName tells regions apart by their centres, which lie at (-30, -10) for a, (-45, -35)
        // for b and (-5, 5) for c.
        Assert.Equal(["a", "c"], s.colorAreaInstances.Select(AreaName));
        Assert.Equal(["b"], s.unusedColorAreaInstances.Select(AreaName));
        Assert.Equal(3, s.colorAreaBounds.Count);
        // Colour bounds carry on from the final outline bounds. Region a reaches down to -20, b to
        // -40, and c widens max x to 0; b has an entry although it is never painted.
        AssertBound(new(-50, -20, -10, 40), s.colorAreaBounds[0]);
        AssertBound(new(-50, -40, -10, 40), s.colorAreaBounds[1]);
        AssertBound(new(-50, -40, 0, 40), s.colorAreaBounds[2]);
        Assert.Equal(-85, s.colorAreaInstances[0].meshRenderer!.sortingOrder);
        Assert.Equal(2, s.colorAreaInstances[1].rightColorIndex);
        Assert.False(s.unusedColorAreaInstances[0].Enabled);

        game.TraceAllOutlines();
        game.ChooseColor(0);
        AssertBound(s.colorAreaBounds[0], s.currentBound);
        game.ScribbleUntilComplete();
        game.PressDone();
        game.ChooseColor(1);
        // Region c is the third colour spline: it is framed with the bounds that include it.
        AssertBound(s.colorAreaBounds[2], s.currentBound);

        // Back after painting some of c redoes it with c's own authored data, not the display-only spline's.
        var c = s.colorAreaInstances[1];
        // Both values are spoiled on purpose, so the red and the index 2 checked after the step
        // back can only have come from the authored data.
        c.colorA = Color.Black;
        c.rightColorIndex = 0;
        // The touch is held for ten frames so that c has some drawn length; the step back is then
        // a redo of c, and the current index stays at 1 rather than returning to a.
        game.Host.TouchDown(game.Centre);
        game.Host.Step(10);
        game.Host.TouchUp(game.Centre);
        game.Host.Step();
        Assert.True(c.GetDrawLength() > 0);
        s.BackToPreviewStage();
        Assert.Equal(2, c.rightColorIndex);
        Assert.Equal(new Color(1, 0, 0, 1), c.colorA);
        Assert.Equal(1, s.currentColorAreaIndex);
    }

    [Fact]
    public void A_picture_with_nothing_to_paint_is_won_when_its_outlines_are_traced()
    {
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <rect class="outline" id="edge" x="20" y="20" width="60" height="60"/>
              <rect class="color" id="inside" x="20" y="20" width="60" height="60" data-display-only="true"/>
            </svg>
            """;
        using var content = new TempContent().Picture("frame", svg).Catalogue("""{ "levelPrefabs": ["frame"] }""");
        using var game = new PlayFixture(catalogue: ContentCatalogue.Load(content.Dir));
        game.TraceAllOutlines();
        Assert.True(game.Host.StepUntil(() => game.Script.isLevelWon, 3));
        // No region counts towards the score, so this is the 0 of 0 case, shown as a full score.
        Assert.Equal("100 % ", game.Script.captureImageUIController!.textAccuracy!.text);
        game.PressNext();
        Assert.Equal(2, game.User.level);
    }

    // Regions are built in template order; match each to its spline by its bounds.
    private static string AreaName(ColorArea area) => area.center switch
    {
        { X: < -25, Y: < -5 and > -15 } => "a",
        { X: < -40 } => "b",
        _ => "c",
    };
}
