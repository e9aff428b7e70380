/*
 * Plays levels to a win and follows the picture from the album on disk to the My pictures screen:
 * grid, viewer, save, favourite and replay. It also covers an album folder that cannot be written,
 * and the stroke recording that a back step must trim. Album files are handled on workers, so
 * tests call Flush before they read the folder and StepUntilDone before they look at a loaded
 * picture. The first test changes an environment variable, which is shared by the whole process,
 * hence the ProcessWide collection.
 */
using TraceTint.Engine;
using TraceTint.Game.Albums;
using TraceTint.Game.Levels;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

/// <summary>My pictures on the headless game: reached from the win panel, a picture opened, copied out, marked, replayed, closed by keys.</summary>
[Collection(ProcessWide.Name)]
public class AlbumScreenTests
{
    /// <summary>
    /// Leaves the game on the win panel with the picture already dealt with: Flush waits for the
    /// album's pending writing, and the last step lets the screen take up the result, be it a
    /// picture or a refusal.
    /// </summary>
    private static void WinLevel(PlayFixture game)
    {
        game.TraceAllOutlines();
        game.PaintAllRegions();
        Assert.True(game.Host.StepUntil(() => game.Script.isLevelWon, 5));
        Album.Of(game.Host.Runtime)!.Flush();
        game.Host.Step();
    }

    // Pictures are read and copied on workers: wait for them on the wall clock (a generous cap), frame by frame.
    private static bool StepUntilDone(PlayFixture game, Func<bool> condition, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the time limit, so one that already holds returns true
        // without a step.
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            game.Host.Step();
            // Game time advances with each step whatever the wall clock says; the pause gives the
            // workers real time to finish instead of spinning through frames.
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void The_win_panel_opens_the_newest_picture_which_saves_under_new_names_and_replays_to_its_colours()
    {
        var pictures = Directory.CreateTempSubdirectory("tt-pictures-").FullName;
        var before = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        // Set before the fixture is built and before a save, so that the copies land in this
        // temporary folder and not among the user's own pictures.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            using var game = new PlayFixture();
            WinLevel(game);
            var album = game.Hud.albumPopup!;
            Assert.True(game.Host.StepUntil(() => Script.IsOffered(game.Hud.buttonAlbumWin), 5), "the win panel offers no My pictures");
            Assert.True(game.Host.Press(game.Hud.buttonAlbumWin));
            Assert.True(game.Host.StepUntil(() => album.screen.Fade.state == PopupState.Open && album.entries.Count == 1, 5));
            Assert.True(StepUntilDone(game, () => album.entries[0].picture.Enabled), "the picture did not show in the grid");

            // The keyboard reaches the grid: Tab focuses the newest picture, Enter opens it.
            game.Host.PressKey(Key.Tab);
            game.Host.Step();
            Assert.Same(album.entries[0].button, FocusNavigator.Of(game.Host.Runtime).focused);
            game.Host.PressKey(Key.Enter);
            Assert.True(StepUntilDone(game, () => album.viewer.Fade.state == PopupState.Open && album.picture.Enabled));
            Assert.Contains("level 1", album.info.text);
            Assert.Contains("accuracy 100 %", album.info.text);

            // Two saves, two files: a name already taken is never written over.
            var saved = new List<string>();
            for (var i = 0; i < 2; i++)
            {
                // Cleared before the press, so that the wait below ends on this save and not on
                // the path left by the previous round.
                album.lastSaved = null;
                Assert.True(game.Host.Press(album.saveButton));
                Assert.True(StepUntilDone(game, () => album.lastSaved is not null), album.status.text);
                saved.Add(album.lastSaved!);
                Assert.Equal($"Saved to {album.lastSaved}", album.status.text);
            }
            Assert.Equal(2, saved.Distinct().Count());
            Assert.All(saved, p => Assert.Equal(pictures, Path.GetDirectoryName(p)));
            // The saved file is compared with the album's own PNG byte for byte, so a copy that
            // was encoded anew with the same look would fail.
            Assert.Equal(File.ReadAllBytes(album.opened!.pngPath), File.ReadAllBytes(saved[1]));

            Assert.True(game.Host.Press(album.favouriteButton));
            // The favourite mark is checked as read back from the folder, so the pending write has
            // to end first.
            Album.Of(game.Host.Runtime)!.Flush();
            Assert.True(Assert.Single(Album.Read(Album.Of(game.Host.Runtime)!.Folder)).record.favourite);

            // The replay draws the level again with the play components, and ends in the kept colours.
            Assert.True(game.Host.Press(album.replayButton));
            // Kept in a local so that the same object can still be asked for IsDestroyed after the
            // viewer has closed.
            var replay = album.replay!;
            Assert.True(album.replayImage.SceneObject.ActiveSelf);
            Assert.False(album.picture.SceneObject.ActiveSelf);
            // Caught part way and not finished: this shows that the replay runs over time and does
            // not jump to its end state.
            Assert.True(game.Host.StepUntil(() => replay.Progress > 0.3f, 15));
            Assert.False(replay.IsFinished);
            Assert.True(game.Host.StepUntil(() => replay.IsFinished, PictureReplay.TargetSeconds + 5), $"the replay took longer than about {PictureReplay.TargetSeconds} s");
            Assert.All(replay.outlines, o => Assert.True(o.IsCompleted()));
            // Regions are paired by index, so the replay must hold them in the same order as the
            // level in play.
            var played = game.Script.colorAreaInstances;
            Assert.Equal(played.Count, replay.regions.Count);
            for (var j = 0; j < played.Count; j++)
            {
                Assert.True(replay.regions[j].isFilled);
                // With the headless graphics a flooded region's colour is read as the clear colour
                // of its render target.
                Assert.Equal(NullGraphics.TargetOf(played[j].renderTexture!)!.ClearColor, NullGraphics.TargetOf(replay.regions[j].renderTexture!)!.ClearColor);
            }
            // The level in play keeps its own layer and materials.
            Assert.Equal(0, game.Script.mainCamera!.cullingMask & (1 << PictureReplay.Layer));
            Assert.NotSame(played[0].drawMaterial, replay.regions[0].drawMaterial);

            // Escape closes the viewer (and its replay), then the screen.
            game.Host.PressKey(Key.Escape);
            Assert.True(game.Host.StepUntil(() => album.viewer.Fade.state == PopupState.Closed, 3));
            Assert.True(replay.IsDestroyed);
            game.Host.PressKey(Key.Escape);
            Assert.True(game.Host.StepUntil(() => !album.IsOpen, 3));
        }
        finally { Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", before); }
    }

    [Fact]
    public void A_refused_album_folder_is_said_on_screen_and_play_goes_on()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tt-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // A file standing where the album's folder goes: no picture can be written.
        File.WriteAllText(Path.Combine(dataDir, Album.FolderName), "in the way");
        using var game = new PlayFixture(dataDir: dataDir);
        WinLevel(game);
        var album = game.Hud.albumPopup!;
        Assert.True(album.notice.SceneObject.ActiveInHierarchy);
        Assert.StartsWith("This picture is not kept in My pictures:", album.notice.text);
        Assert.Contains(Album.FolderName, album.notice.text);
        game.PressNext();
        // The notice goes by its own timer, with two seconds of slack allowed on top of
        // ShowSeconds, while the game has moved on to the next level.
        Assert.True(game.Host.StepUntil(() => !album.notice.SceneObject.ActiveInHierarchy, SaveNotice.ShowSeconds + 2));
        // The file in the way must survive: the album may not delete or overwrite it to make room
        // for its folder.
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(dataDir, Album.FolderName)));
    }

    [Fact]
    public void A_back_step_drops_the_undone_strokes_from_the_recording()
    {
        using var game = new PlayFixture();
        game.TraceAllOutlines();
        var area = game.Script.colorAreaInstances[0];
        // Picks a wrong colour on purpose: right indexes 0, 1 and 2 give 1, 2 and 0. This puts
        // strokes in the recording that the back step has to take out.
        game.ChooseColor(0, (area.rightColorIndex + 1) % 3);
        game.ScribbleUntilComplete();
        Assert.Contains(game.Script.recording.events, e => e.kind == StrokeKind.Paint);
        // Counted before the back step, to show that undoing paint leaves the traced outlines in
        // the recording.
        var traced = game.Script.recording.events.Count(e => e.kind == StrokeKind.Trace);

        Assert.True(game.Host.Press(game.Script.backButton!));
        game.Host.Step(5);

        Assert.DoesNotContain(game.Script.recording.events, e => e.kind is StrokeKind.Paint or StrokeKind.Colour);
        Assert.Equal(traced, game.Script.recording.events.Count(e => e.kind == StrokeKind.Trace));
        // Without a second argument the right colour is chosen, as the checks at the end confirm.
        game.ChooseColor(0);
        game.ScribbleUntilComplete();
        game.PressDone();
        // Starts at 1 because region 0 has just been painted and confirmed.
        for (var j = 1; j < game.Script.colorAreaInstances.Count; j++)
        {
            game.ChooseColor(j);
            game.ScribbleUntilComplete();
            game.PressDone();
        }
        Assert.True(game.Host.StepUntil(() => game.Script.isLevelWon, 5));
        // Index 1 is colorB, 2 is colorC, and anything else, 0 included, is colorA.
        var right = area.rightColorIndex switch { 1 => area.colorB, 2 => area.colorC, _ => area.colorA };
        Assert.Equal(right, game.Script.recording.FillColours()[0]);
        // The first colour event of the whole recording has to be the right one; a leftover of the
        // undone choice would come before it.
        Assert.Equal(right, game.Script.recording.events.First(e => e.kind == StrokeKind.Colour).color);
    }
}
