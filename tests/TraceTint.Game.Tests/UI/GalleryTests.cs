/*
 * Drives the gallery popup in a headless game and compares what it shows with the player's
 * records. The nested Gallery helper owns a PlayFixture, answers rewarded-video requests itself,
 * and offers steps for opening, tapping and painting. Tests open the list first, because the first
 * opening creates the records that Record looks up; many then edit a record and call
 * InitGalleryPopup to have the entries redrawn. Thumbnails are painted in the background, so pixel
 * checks wait for them. Persistence is checked by flushing the preferences and loading them again
 * from the data directory.
 */
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Dev;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

/// <summary>
/// The gallery on a running game scene with the shipped pictures: the list's entries and their
/// states, unlocking, starting, resuming, confirming, going back, finishing and replaying, all
/// through taps where a player taps.
/// </summary>
public class GalleryTests
{
    private sealed class Gallery : IDisposable
    {
        public readonly PlayFixture Game;
        public readonly List<string> Rewarded = new();
        /// <summary>
        /// Read at the moment a video is requested, so a test can change it between taps; it starts
        /// false, so videos fail by default.
        /// </summary>
        public bool RewardSucceeds;

        public Gallery(Action<Runtime>? beforeBoot = null, int width = 1080, int height = 1920)
        {
            Game = new PlayFixture(beforeBoot, width: width, height: height);
            // Replaces the video with an immediate answer: the placement is recorded, then one of
            // the two callbacks runs before the call returns. It can be set only after the fixture
            // exists, because Popup is reached through the game's script.
            Popup.showRewarded = (placement, ok, fail) =>
            {
                Rewarded.Add(placement);
                if (RewardSucceeds) ok?.Invoke();
                else fail?.Invoke();
            };
        }

        public GalleryPopup Popup => Game.Script.galleryPopup!;
        public HeadlessHost Host => Game.Host;
        public GalleryItem[] Items => Popup.levelGalleryUICollection!.galleryItems;
        /// <summary>
        /// Gives -1 for an unknown id, which makes Entry throw instead of returning a wrong frame.
        /// </summary>
        public int IndexOf(string id) => Array.FindIndex(Items, i => i.idGallery == id);
        /// <summary>
        /// Relies on the frames standing in the same order as the collection's items.
        /// </summary>
        public GalleryItemFrame Entry(string id) => Popup.galleryItemFrames[IndexOf(id)];
        /// <summary>
        /// Single throws when the id is missing or doubled. The list of records is empty before the
        /// first opening, so call Open first.
        /// </summary>
        public GalleryData Record(string id) => Game.User.galleryDatas.Single(g => g.id == id);

        /// <summary>Opens the list with the HUD's gallery button and waits for the opening to end.</summary>
        public void Open()
        {
            Assert.True(Host.Press(Game.Hud.buttonGallery), "the gallery button was not pressable");
            Assert.True(Host.StepUntil(() => Popup.canClose, 3), "the gallery did not finish opening");
        }

        /// <summary>Taps entry <paramref name="id"/> where it shows on screen.</summary>
        public void Tap(string id)
        {
            var entry = Entry(id);
            // An entry further down the list may lie outside the view, where a press at its screen
            // position could not reach it. The step that follows lets the scroll take effect
            // before the press.
            entry.SceneObject.GetComponentInParent<ScrollRect>()!.ScrollIntoView((RectTransform)entry.Transform);
            Host.Step();
            Assert.True(Host.Press(entry.SceneObject.GetComponent<Button>()!), $"entry '{id}' was not tappable");
            Host.Step();
        }

        /// <summary>
        /// Reads the state from the parts that are switched on, in order of precedence: a finished
        /// picture reads as done even if a lock is on as well. The entry's own text is included, so
        /// the trailing space in "free 0 % " comes from the label.
        /// </summary>
        public static string State(GalleryItemFrame f) =>
            f.completedPicture.SceneObject.ActiveSelf ? "done"
            : f.unlockByLevels.ActiveSelf ? $"level {f.lockByLevelsText.text}"
            : f.unlockByAds.ActiveSelf ? "video"
            : f.progressPanel.ActiveSelf ? $"free {f.progressText.text}"
            : "?";

        /// <summary>Paints the current gallery region to completion and confirms it with the done control.</summary>
        public void PaintAndConfirm()
        {
            // The check on colorAreaCompleted matters when this is called twice in a row: without
            // it the region just confirmed could be taken for the next one.
            Assert.True(Host.StepUntil(() => Game.Script.drawMode == DrawMode.Gallery && Game.Script.canDraw && !Game.Script.colorAreaCompleted, 5), "the gallery region did not open for painting");
            Game.ScribbleUntilComplete();
            Game.PressDone();
            Host.Step();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The expected values follow step / (totalStep + 1), rounded up and kept within 0 to 100: 2 of
    /// 4 is 2/5, or 40, and 7 of 9 is 7/10, or 70. The added one also keeps a total of 0 from
    /// dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 40)]
    [InlineData(1, 2, 34)] // a third, rounded up
    [InlineData(3, 4, 60)] // in single precision 0.6 × 100 rounds up to 61
    [InlineData(7, 9, 70)]
    [InlineData(0, 4, 0)]
    [InlineData(5, 4, 100)]
    [InlineData(40, 4, 100)] // beyond the end
    [InlineData(-3, 4, 0)]
    [InlineData(1, 0, 100)]
    public void Progress_percentages_are_whole_and_worked_in_integers(int step, int totalStep, int percent)
    {
        Assert.Equal(percent, GalleryItemFrame.ProgressPercent(step, totalStep));
    }

    [Fact]
    public void The_first_opening_makes_one_record_and_one_entry_per_picture_and_shows_each_state()
    {
        using var g = new Gallery();
        // Level 4 is one short of the cake's lock, so raising it to 5 further down shows that lock
        // opening.
        g.Game.User.level = 4;
        Assert.Empty(g.Game.User.galleryDatas);
        g.Open();

        Assert.Equal(g.Items.Length, g.Popup.galleryItemFrames.Count);
        Assert.Equal(g.Items.Select(i => i.idGallery), g.Game.User.galleryDatas.Select(d => d.id));
        // Inactive frames are counted too, so a hidden template or a leftover entry under the
        // popup would fail here.
        Assert.Equal(g.Items.Length, g.Popup.GetComponentsInChildren<GalleryItemFrame>(includeInactive: true).Count());
        Assert.Equal("free 0 % ", Gallery.State(g.Entry("balloon")));
        Assert.Equal("level 5", Gallery.State(g.Entry("cake")));
        Assert.Equal("level 15", Gallery.State(g.Entry("owl")));
        Assert.Equal("video", Gallery.State(g.Entry("flowers")));
        Assert.Equal("", g.Entry("flowers").lockByLevelsText.text);

        // Progress, a finished picture (also over a level lock) and a reached level.
        g.Record("cottage").stepLevel = 6;
        g.Record("balloon").isCompleted = true;
        // The owl stays locked until level 15 and the player only reaches 5, so its entry must put
        // completion before the lock.
        g.Record("owl").isCompleted = true;
        g.Game.User.level = 5;
        // Editing a record does not by itself redraw the list; this call rebuilds the entries'
        // states from the records.
        g.Popup.InitGalleryPopup();
        Assert.Equal("free 47 % ", Gallery.State(g.Entry("cottage")));
        Assert.Equal(0.47f, g.Entry("cottage").progressImage.fillAmount, 3);
        Assert.Equal("done", Gallery.State(g.Entry("balloon")));
        Assert.Equal("done", Gallery.State(g.Entry("owl")));
        Assert.True(g.Entry("owl").checkDoneImage.ActiveSelf);
        Assert.Equal("free 0 % ", Gallery.State(g.Entry("cake")));

        // The lock table's open case: a level number without the level lock leaves the picture free.
        var odd = new GalleryItem { idGallery = "odd", levelCompleteToUnlockl = 30, totalStep = 4 };
        g.Entry("sailboat").InitGalleryItem(odd, isLocked: false, isCompleted: false, step: 2);
        Assert.Equal("free 40 % ", Gallery.State(g.Entry("sailboat")));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1024, 768)]
    [InlineData(1600, 900)]
    public void A_picture_opens_with_its_title_clear_of_the_region_and_the_back_button_then_the_title_fades(int width, int height)
    {
        using var g = new Gallery(width: width, height: height);
        g.Open();
        g.Record("balloon").stepLevel = 3;
        g.Tap("balloon");
        var script = g.Game.Script;
        var title = g.Popup.titleGroup!;
        // Waits for full alpha, so that the fade measured later starts from a title that was
        // completely visible.
        Assert.True(g.Host.StepUntil(() => title.SceneObject.ActiveInHierarchy && title.alpha >= 1f, 2), "the title did not come");
        Assert.Equal("Hot-air balloon", g.Popup.titleText!.text);
        Assert.True(g.Host.StepUntil(() => script.canDraw, 3));
        g.Host.StepSeconds(0.5f); // the camera's glide to the region

        var shown = ((RectTransform)title.Transform).GetScreenRect();
        // The current index counts paintable regions, so splines without area points are filtered
        // out before it is applied.
        var spline = script.levelInstance!.colorSplines.Where(s => s.GetComponent<ColorAreaPoints>() is not null).ElementAt(script.currentColorAreaIndex);
        var camera = script.mainCamera!;
        // Samples the region's outline and projects each point to the screen; the box around those
        // points is what the title must stay clear of.
        var region = GameUtility.GetSampleVector2Positions(spline, false).Select(p => camera.WorldToScreenPoint(new System.Numerics.Vector3(p, 0f)).ToVector2()).ToArray();
        var regionBox = Rect.MinMax(region.Aggregate(System.Numerics.Vector2.Min), region.Aggregate(System.Numerics.Vector2.Max));
        var back = ((RectTransform)g.Host.FindButton("ButtonBackToList").Transform).GetScreenRect();
        // A title already faded out would make the overlap checks below meaningless.
        Assert.True(title.alpha > 0f, "the title was gone before the region was framed");
        Assert.False(Overlap(shown, regionBox), $"the title {shown} covers the region {regionBox}");
        Assert.False(Overlap(shown, back), $"the title {shown} covers the back button {back}");
        Assert.True(shown.XMin >= 0 && shown.XMax <= width && shown.YMin >= 0 && shown.YMax <= height, $"the title {shown} is off the {width}×{height} screen");

        g.Host.StepSeconds(GalleryPopup.TitleSeconds + 1f);
        Assert.False(title.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_list_shows_each_picture_begun_painted_as_far_as_the_saved_step_in_the_colours_painted()
    {
        using var g = new Gallery();
        g.Open();
        var template = g.Game.Script.levelCollection!.levelGalleryPrefabs.Single(t => t.idGallery == "cottage");
        // The same filter as the game's region index needs, so position n in this array is saved
        // step n.
        var regions = template.colorSplines.Where(s => s.areaPoints is not null).ToArray();
        var picked = Color.FromBytes(0x33, 0x66, 0xcc, 255);
        // A saved step of 2 means that regions 0 and 1 are painted and region 2 comes next.
        g.Record("cottage").stepLevel = 2;
        // Stores a choice for region 1 alone; region 0 has none and has to fall back to its first
        // colour, colorA.
        GalleryColors.Store(g.Game.User, "cottage", 1, picked);
        // Kept from before the refresh, to prove that the entry received a new sprite.
        var plain = g.Entry("cottage").mainPicture.sprite;
        g.Popup.InitGalleryPopup();
        WaitForThumbnails(g);

        // The sun in its first colour, the cloud in the colour picked for it, the chimney not yet painted.
        var entry = g.Entry("cottage");
        Assert.NotSame(plain, entry.mainPicture.sprite);
        AssertPainted(entry.mainPicture, template, regions[0], regions[0].areaPoints!.colorA);
        AssertPainted(entry.mainPicture, template, regions[1], picked);
        AssertPainted(entry.mainPicture, template, regions[2], Color.White);
        // Pictures not begun keep their own art.
        Assert.Equal(UISprites.Get(g.Items[g.IndexOf("sailboat")].mainPicture!.path), g.Entry("sailboat").mainPicture.sprite);

        // A region painted in play shows in the list it goes back to.
        g.Tap("cottage");
        // The picture resumes at region 2, so one confirmation moves the saved step from 2 to 3
        // and leaves region 3 white.
        g.PaintAndConfirm();
        Assert.Equal(3, g.Record("cottage").stepLevel);
        Assert.True(g.Host.Press(g.Host.FindButton("ButtonBackToList")));
        Assert.True(g.Host.StepUntil(() => g.Popup.canClose, 3));
        WaitForThumbnails(g);
        AssertPainted(g.Entry("cottage").mainPicture, template, regions[1], picked);
        AssertPainted(g.Entry("cottage").mainPicture, template, regions[2], regions[2].areaPoints!.colorA);
        AssertPainted(g.Entry("cottage").mainPicture, template, regions[3], Color.White);

        // The same progress again is shown at once, from the thumbnail already made.
        var shown = g.Entry("cottage").mainPicture.sprite;
        // No frame is stepped between this call and the checks, so the sprite has to come from
        // what is already made, with no new work queued.
        g.Popup.InitGalleryPopup();
        Assert.Same(shown, g.Entry("cottage").mainPicture.sprite);
        Assert.Equal(0, g.Popup.thumbnails.Pending);

        // A finished picture with a colour of the player's own shows in those colours, in the list and in its view.
        var balloon = g.Game.Script.levelCollection!.levelGalleryPrefabs.Single(t => t.idGallery == "balloon");
        var balloonRegions = balloon.colorSplines.Where(s => s.areaPoints is not null).ToArray();
        g.Record("balloon").isCompleted = true;
        g.Record("balloon").stepLevel = balloonRegions.Length;
        GalleryColors.Store(g.Game.User, "balloon", 0, picked);
        g.Popup.InitGalleryPopup();
        WaitForThumbnails(g);
        AssertPainted(g.Entry("balloon").completedPicture, balloon, balloonRegions[0], picked);
        AssertPainted(g.Entry("balloon").completedPicture, balloon, balloonRegions[1], balloonRegions[1].areaPoints!.colorA);
        g.Tap("balloon");
        // The finished picture's view reuses the entry's sprite, so the player's colours appear
        // there without a second painting.
        Assert.Same(g.Entry("balloon").completedPicture.sprite, g.Popup.imageAlreadyDone.sprite);
    }

    /// <summary>
    /// Both counts must reach zero: the popup's own pending thumbnails and the work the dispatcher
    /// still has in the background.
    /// </summary>
    private static void WaitForThumbnails(Gallery g) =>
        Assert.True(g.Host.StepUntil(() => g.Popup.thumbnails.Pending == 0 && g.Host.Runtime.Dispatcher.BackgroundPending == 0, 10), "the thumbnails were not painted");

    /// <summary>The thumbnail's pixel at the region's first coverage point has <paramref name="expected"/>.</summary>
    private static void AssertPainted(Image image, LevelTemplate template, SplineTemplate region, Color expected)
    {
        var texture = (Texture2D)image.sprite!.texture!;
        var bounds = GalleryThumbnails.Drawing(template, []).bounds;
        var p = region.areaPoints!.points[0];
        var x = (int)((p.X - bounds.X) / bounds.Width * texture.width);
        var y = (int)((p.Y - bounds.Y) / bounds.Height * texture.height);
        var got = texture.GetPixel(x, y);
        Assert.True(MathF.Abs(got.r - expected.r) < 0.05f && MathF.Abs(got.g - expected.g) < 0.05f && MathF.Abs(got.b - expected.b) < 0.05f,
            $"region {region.name} at {p} is {got}, not {expected}");
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Fact]
    public void A_level_lock_opens_at_its_level_and_a_tap_on_it_does_nothing()
    {
        using var g = new Gallery();
        // One level short of the owl's lock at 15, to test the boundary from both sides.
        g.Game.User.level = 14;
        g.Open();
        Assert.Equal("level 15", Gallery.State(g.Entry("owl")));
        g.Tap("owl");
        Assert.False(g.Popup.isDrawGallery);
        // A level lock must not fall back to offering a video.
        Assert.Empty(g.Rewarded);

        g.Game.User.level = 15;
        g.Popup.InitGalleryPopup();
        Assert.Equal("free 0 % ", Gallery.State(g.Entry("owl")));
        g.Tap("owl");
        Assert.True(g.Popup.isDrawGallery);
        Assert.True(g.Host.StepUntil(() => g.Game.Script.drawMode == DrawMode.Gallery && g.Game.Script.idLevelGallery == "owl", 2));
    }

    [Fact]
    public void A_video_lock_opens_only_for_a_video_watched_to_the_end_and_stays_open_later()
    {
        using var g = new Gallery();
        g.Open();
        // RewardSucceeds is still false, so this video counts as broken off and the entry has to
        // stay locked.
        g.Tap("turtle");
        Assert.Equal(["unlock_rewarded_gallery"], g.Rewarded);
        Assert.Equal("video", Gallery.State(g.Entry("turtle")));
        // Go by the value, not the name: isLock is false while the picture still needs its video
        // and becomes true once it has been unlocked.
        Assert.False(g.Record("turtle").isLock);
        Assert.False(g.Popup.isDrawGallery);

        g.RewardSucceeds = true;
        g.Tap("turtle");
        Assert.Equal(2, g.Rewarded.Count);
        Assert.Equal("free 0 % ", Gallery.State(g.Entry("turtle")));
        Assert.True(g.Record("turtle").isLock);
        Assert.False(g.Popup.isDrawGallery); // the player taps again to play
        // Writes pending preferences to disk, because the next line loads a fresh copy from the
        // data directory and would miss an unlock held in memory.
        GamePreferences.Current!.Flush();
        var stored = UserData.Json.Deserialize<UserData>(Preferences.Load(g.Game.DataDir).GetString(UserData.StoredKey))!;
        Assert.True(stored.galleryDatas.Single(d => d.id == "turtle").isLock);

        g.Popup.InitGalleryPopup();
        Assert.Equal("free 0 % ", Gallery.State(g.Entry("turtle")));
        g.Tap("turtle");
        Assert.True(g.Popup.isDrawGallery);
        // Still two requests: the tap that starts the unlocked picture asks for no further video.
        Assert.Equal(2, g.Rewarded.Count);
    }

    [Fact]
    public void A_picture_resumes_at_its_saved_step_with_the_confirmed_regions_in_their_colours()
    {
        using var g = new Gallery();
        g.Open();
        // Five confirmed regions are indexes 0 to 4, so painting has to resume at index 5.
        g.Record("cottage").stepLevel = 5;
        g.Tap("cottage");
        var script = g.Game.Script;
        Assert.True(g.Host.StepUntil(() => script.drawMode == DrawMode.Gallery && script.canDraw, 3));

        Assert.Equal("cottage", script.idLevelGallery);
        Assert.Equal(5, script.currentColorAreaIndex);
        // The step is also held in a static that the gallery shares, and it must agree with the
        // script's index.
        Assert.Equal(5, StatExtension.stepGallery);
        Assert.All(script.colorAreaInstances.Take(5), a => Assert.True(a.isFilled));
        Assert.All(script.colorAreaInstances.Skip(5), a => Assert.False(a.isFilled));
        var current = script.colorAreaInstances[5];
        Assert.Equal(current.colorA, script.currentColor); // its first colour, already chosen
        Assert.False(g.Game.Hud.playTopCanvasGroup.SceneObject.ActiveInHierarchy);
        Assert.True(g.Popup.canvasGameplayGallery.SceneObject.ActiveInHierarchy);
        // The count is checked as well because All is true for an empty list.
        Assert.True(script.decorSpriteRenderers.Count > 0 && script.decorSpriteRenderers.All(s => s.SceneObject.ActiveInHierarchy));
        // Resumed at 5 of 12: no interstitial until 9 regions into this sitting.
        Assert.DoesNotContain("I:draw_gallery_color_done", PlayFixture.AdRequests);
    }

    [Fact]
    public void Confirming_stores_the_regions_confirmed_so_far_and_back_keeps_them_while_close_reloads_the_levels()
    {
        using var g = new Gallery();
        g.Open();
        g.Tap("sailboat");
        g.PaintAndConfirm();
        Assert.Equal(1, g.Record("sailboat").stepLevel);
        g.PaintAndConfirm();
        Assert.Equal(2, g.Record("sailboat").stepLevel);
        GamePreferences.Current!.Flush();
        var stored = UserData.Json.Deserialize<UserData>(Preferences.Load(g.Game.DataDir).GetString(UserData.StoredKey))!;
        Assert.Equal(2, stored.galleryDatas.Single(d => d.id == "sailboat").stepLevel);

        // Back to the list: the step is kept and shown; the picture stays under the list.
        Assert.True(g.Host.Press(g.Host.FindButton("ButtonBackToList")));
        Assert.True(g.Host.StepUntil(() => g.Popup.canClose, 3));
        Assert.Equal(2, g.Record("sailboat").stepLevel);
        // Two of ten steps give 2/11, about 18.2 %, shown as 19.
        Assert.Equal($"free {GalleryItemFrame.ProgressPercent(2, 10)} % ", Gallery.State(g.Entry("sailboat")));

        // Closing after a picture was started goes back to the normal level in the same scene, with no curtain.
        var script = g.Game.Script;
        // Must be read before the close button is pressed; an unchanged count afterwards shows
        // that the loading curtain was not used.
        var lifts = LoadingController.Instance.lifts;
        Assert.True(g.Host.Press(g.Popup.parts.Back));
        // Line mode alone would not be enough: the pattern also requires a loaded level that
        // carries no gallery id.
        Assert.True(g.Host.StepUntil(() => script.drawMode == DrawMode.Line && script.levelInstance is { idGallery: "" }, 2), "the normal level did not come back");
        AssertBackOnTheLevel(g, script, lifts);
        Assert.Equal(2, UserData.current!.galleryDatas.Single(d => d.id == "sailboat").stepLevel);

        // The gallery opened again is a plain list: closing it only closes it.
        g.Open();
        // Remembered to tell the two kinds of closing apart: with no picture started, the very
        // same level instance must survive.
        var level = script.levelInstance;
        Assert.True(g.Host.Press(g.Popup.parts.Back));
        Assert.True(g.Host.StepUntil(() => !g.Popup.parts.Root.SceneObject.ActiveSelf, 2));
        Assert.Same(level, script.levelInstance);
    }

    /// <summary>The normal level is up in the scene that was there, the HUD's play view is back and nothing of the gallery shows.</summary>
    private static void AssertBackOnTheLevel(Gallery g, Script script, int liftsBefore)
    {
        Assert.True(g.Host.StepUntil(() => !g.Popup.parts.Root.SceneObject.ActiveSelf, 2), "the gallery list did not go");
        g.Host.StepSeconds(0.5f);
        // Finding the same script object shows that the scene was kept; a reload would have
        // created another one.
        Assert.Same(script, g.Host.Runtime.FindObjectOfType<Script>());
        Assert.False(script.IsDestroyed);
        Assert.False(LoadingController.Instance.IsShowing);
        Assert.Equal(liftsBefore, LoadingController.Instance.lifts);
        Assert.False(g.Game.User.isGalleryMode);
        Assert.Equal("", script.idLevelGallery);
        Assert.False(g.Popup.isDrawGallery);
        Assert.False(g.Popup.canvasGameplayGallery.SceneObject.ActiveInHierarchy);
        Assert.False(g.Game.Hud.levelCompletedRoot.ActiveSelf);
        Assert.True(g.Game.Hud.playTopCanvasGroup.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, g.Game.Hud.playTopCanvasGroup.alpha);
        // The level plays on: its first outline is traced as at any start.
        g.Game.TraceOutline(0);
    }

    [Fact]
    public void Levels_on_the_finished_picture_notice_goes_back_to_the_normal_level_without_a_reload()
    {
        using var g = new Gallery();
        g.Open();
        var regions = g.Items.Single(i => i.idGallery == "sailboat").totalStep;
        // Leaves a single region open, so one confirmation finishes the picture and brings up the
        // notice.
        g.Record("sailboat").stepLevel = regions - 1;
        g.Tap("sailboat");
        var script = g.Game.Script;
        var lifts = LoadingController.Instance.lifts;
        g.PaintAndConfirm();
        Assert.True(g.Record("sailboat").isCompleted);
        var notice = g.Popup.doneEventPopup!;
        Assert.True(g.Host.StepUntil(() => notice.canClose, 3), "the finished-picture notice did not open");
        Assert.True(g.Game.Hud.levelCompletedRoot.ActiveSelf);

        Assert.True(g.Host.Press(g.Host.FindButton("ButtonLevels")));
        Assert.True(g.Host.StepUntil(() => script.drawMode == DrawMode.Line && script.levelInstance is { idGallery: "" }, 2), "the normal level did not come back");
        Assert.False(notice.SceneObject.ActiveSelf);
        Assert.False(g.Game.User.isEventMode);
        AssertBackOnTheLevel(g, script, lifts);
    }

    [Fact]
    public void Back_without_a_started_picture_writes_no_step_and_an_unknown_picture_loads_nothing()
    {
        using var g = new Gallery();
        g.Open();
        // A leftover value in the shared static: if BackToMain wrote it without a started picture,
        // the balloon's record would become 7 instead of staying 0.
        StatExtension.stepGallery = 7;
        g.Popup.idGalleryLevel = "balloon";
        g.Popup.BackToMain();
        Assert.All(g.Game.User.galleryDatas, d => Assert.Equal(0, d.stepLevel));

        // An unknown id still clears the level that was there, so the script ends with no level,
        // no regions and no gallery id.
        g.Game.Script.LoadLevelGallery("no-such-picture", 0);
        Assert.Null(g.Game.Script.levelInstance);
        Assert.Empty(g.Game.Script.colorAreaInstances);
        Assert.Equal("", g.Game.Script.idLevelGallery);
    }

    [Fact]
    public void A_finished_picture_is_marked_complete_shows_done_in_the_list_and_can_be_replayed_from_the_start()
    {
        var lines = new List<string>();
        (int code, string message)? end = null;
        // Asks the auto player for the first gallery picture; lines receives its log and the
        // callback sets end, which the wait below watches.
        using var g = new Gallery(_ => AutoPlayer.Requested = new AutoPlayRequest(int.MaxValue, lines.Add, (c, m) => end = (c, m), gallery: 1));
        Assert.True(g.Host.StepUntil(() => end is not null, 900), $"autoplay did not finish; lines: {string.Join(" | ", lines)}");
        Assert.True(end!.Value.code == 0, end.Value.message);
        var regions = g.Game.Script.colorAreaInstances.Count;
        // The last region reports the win instead of a step, so ten regions give nine step lines,
        // 1 to 9, between the two opening lines and the final one.
        Assert.Equal(["start gallery 1 at step 0", "resumed gallery 1 at step 0 with 0 filled",
            .. Enumerable.Range(1, regions - 1).Select(s => $"gallery 1 step {s}"), "won gallery 1"], lines);
        var balloon = g.Items[0].idGallery;
        Assert.True(g.Record(balloon).isCompleted);
        Assert.Equal(regions, g.Record(balloon).stepLevel);
        // Ten regions from step 0: the interstitial is asked for at the tenth only.
        Assert.Single(PlayFixture.AdRequests, r => r == "I:draw_gallery_color_done");

        // The notice with the finished picture; back to the list, where the picture shows done.
        var notice = g.Popup.doneEventPopup!;
        Assert.True(g.Host.StepUntil(() => notice.canClose, 2));
        Assert.NotNull(notice.picture.sprite);
        Assert.False(g.Popup.canvasGameplayGallery.SceneObject.ActiveInHierarchy);
        Assert.True(g.Host.Press(g.Host.FindButton("ButtonBackToGallery")));
        Assert.True(g.Host.StepUntil(() => g.Popup.canClose, 3));
        Assert.Equal("done", Gallery.State(g.Entry(balloon)));

        // Tapping it shows it; replay makes it playable at 0 % without a video.
        g.Tap(balloon);
        Assert.True(g.Popup.panelAlreadyDone.SceneObject.ActiveSelf);
        Assert.Same(g.Entry(balloon).completedPicture.sprite, g.Popup.imageAlreadyDone.sprite);
        // Called directly, because it must do nothing while canCloseDone is false; the record
        // therefore stays completed until the button is pressed below.
        g.Popup.Replay(); // ignored until the view has appeared
        Assert.True(g.Record(balloon).isCompleted);
        Assert.True(g.Host.StepUntil(() => g.Popup.canCloseDone, 2));
        Assert.True(g.Host.Press(g.Host.FindButton("ButtonReplay")));
        Assert.False(g.Record(balloon).isCompleted);
        // Replay resets completion and step but leaves the picture unlocked, which is why the
        // entry reads as free and not as video.
        Assert.True(g.Record(balloon).isLock);
        Assert.Equal(0, g.Record(balloon).stepLevel);
        Assert.Equal("free 0 % ", Gallery.State(g.Entry(balloon)));
        Assert.True(g.Host.StepUntil(() => !g.Popup.panelAlreadyDone.SceneObject.ActiveSelf, 2));
    }
}
