using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Game;

/// <summary>
/// A press belongs to what it starts on until it is lifted: one that starts on a control, popup,
/// banner, list or card never traces, paints or moves the pencil, however it is dragged over the
/// picture; and a screen that opens or closes under a press on the picture ends it for the picture.
/// </summary>
public class PressOwnershipTests
{
    /// <summary>Grid spacing, in screen pixels, of the search for things that take a press.</summary>
    private const int Grid = 30;

    /// <summary>How far the play has got, and where the pencil stands.</summary>
    private readonly record struct Progress(float Traced, float Run, float Painted, float Covered, Vector2 Pencil)
    {
        public static Progress Of(Script s) => new(
            s.currentMasterOutline?.GetDrawLength() ?? 0f,
            s.currentLineDrawDistance,
            s.currentColorArea?.GetDrawLength() ?? 0f,
            s.currentColorArea is { } area ? CoverageMeter.Coverage(area) : 0f,
            s.pencilInstance!.GetPosition());

        public bool Same(Progress o) =>
            Traced == o.Traced && Run == o.Run && Painted == o.Painted && Covered == o.Covered && Vector2.Distance(Pencil, o.Pencil) < 0.01f;

        public override string ToString() =>
            $"traced {Traced:0.##}, run {Run:0.##}, painted {Painted:0.##}, covered {Covered:P0}, pencil ({Pencil.X:0.##}, {Pencil.Y:0.##})";
    }

    /// <summary>
    /// Each screen of the game as it stands over a picture in play, with names of things that must
    /// be among those pressed (so the search is seen to reach them).
    /// </summary>
    [Theory]
    [InlineData("tracing", "ButtonSettings")]
    [InlineData("painting", "ButtonSettings")]
    [InlineData("region done", "ButtonDone")]
    [InlineData("gallery painting", "ButtonPickColor")]
    [InlineData("colour picker", "SVChannel,HChannel,ButtonPaint,ButtonClose,ColorPickerPopup")]
    [InlineData("settings", "SettingsPopup,ButtonClose")]
    [InlineData("gallery screen", "GalleryScreen,ButtonBack,Entry0")]
    [InlineData("pens", "SkinPopup,ButtonBack")]
    [InlineData("themes notice", "NotReadySelectTheme,ButtonClose")]
    [InlineData("my pictures", "AlbumScreen,ButtonBack")]
    [InlineData("ad card", "AdCard,ButtonOpen")]
    [InlineData("expanded banner", "BannerStrip,BannerExpanded,ButtonCollapse")]
    public void A_press_that_starts_on_the_interface_never_traces_paints_or_moves_the_pencil(string screen, string mustPress)
    {
        var ads = screen is "ad card" or "expanded banner";
        PressEverything(screen, mustPress, ads);
    }

    private static void PressEverything(string screen, string mustPress, bool ads)
    {
        using var game = new PlayFixture(ads: ads ? AdNetworkSetup.House : null);
        var host = game.Host;
        var s = game.Script;
        var behindIsPlay = Open(game, screen);
        host.StepSeconds(1f); // the pencil has settled and the screen has finished opening

        var picture = PictureOnScreen(s);
        var pressed = new List<string>();
        // Smaller things first: a tap on a backdrop may close its screen, taking the rest with it.
        foreach (var (owner, at) in PressTargets(host))
        {
            if (Owner(host, at) != owner) continue; // gone with a screen an earlier press closed
            var name = HeadlessUI.PathOf(owner);
            pressed.Add(name);
            var before = Progress.Of(s);
            PressAndDrag(host, at, picture);
            var after = Progress.Of(s);
            Assert.True(before.Same(after), $"{screen}: a press on '{name}' at {at} dragged over the picture changed the play from {before} to {after}");
        }
        foreach (var name in mustPress.Split(','))
            Assert.True(pressed.Any(p => p.Split('/').Contains(name)), $"{screen}: nothing of '{name}' was pressed, only {string.Join(", ", pressed)}");

        if (!behindIsPlay) return;
        // The picture itself still takes a press as before.
        var last = Progress.Of(s);
        PressAndDrag(host, picture, picture);
        var now = Progress.Of(s);
        Assert.True(now.Traced > last.Traced || now.Painted > last.Painted, $"{screen}: a press on the picture did nothing ({last} then {now})");
    }

    /// <summary>
    /// While one finger (or the Space key) traces or paints, a second finger taps SETTINGS: from
    /// the moment the panel opens the first press no longer reaches the picture, nor after Escape
    /// closes the panel under it; lifted and put down again, it does. A press that starts on the open panel and is
    /// held while the panel closes stays the panel's over the uncovered picture.
    /// </summary>
    [Theory]
    [InlineData(DrawMode.Line, false)]
    [InlineData(DrawMode.Line, true)] // the held Space key traces like a finger
    [InlineData(DrawMode.Color, false)]
    public void A_screen_opening_or_closing_during_a_press_on_the_picture_ends_that_press_for_the_picture(DrawMode stage, bool space)
    {
        using var game = new PlayFixture();
        var host = game.Host;
        var s = game.Script;
        Assert.True(host.StepUntil(() => s.drawMode == DrawMode.Line && s.canDraw, 10), "the first outline was not offered");
        if (stage == DrawMode.Color)
        {
            game.TraceAllOutlines();
            game.ChooseColor(0);
            host.StepSeconds(1f);
        }
        float Done() => stage == DrawMode.Line ? s.currentMasterOutline!.GetDrawLength() : s.currentColorArea!.GetDrawLength();
        var settings = host.Runtime.FindObjectOfType<SettingsUIController>(includeInactive: true)!;
        var picture = PictureOnScreen(s);
        var frame = 0;
        void Scribble(int frames, int finger = 0)
        {
            for (var i = 0; i < frames; i++, frame++)
            {
                host.TouchMove(picture + new Vector2(MathF.Cos(frame * 0.2f), MathF.Sin(frame * 0.2f)) * 100f, finger);
                host.Step();
            }
        }

        void Down()
        {
            if (space) host.KeyDown(Key.Space);
            else host.TouchDown(picture);
            host.Step();
        }
        void Up()
        {
            if (space) host.KeyUp(Key.Space);
            else host.TouchUp(picture);
            host.Step(2);
        }

        Down();
        Scribble(20);
        var beforeOpen = Done();
        Assert.True(beforeOpen > 0f, "the press on the picture did nothing");

        host.Tap(HeadlessUI.ScreenCentre(game.Hud.buttonSettings.Transform), finger: 1);
        Assert.True(settings.popup.state is PopupState.Opening or PopupState.Open, "the settings did not open");
        var atOpen = Done();
        Scribble(60);
        Assert.Equal(atOpen, Done());
        host.PressKey(Key.Escape);
        Assert.True(host.StepUntil(() => settings.popup.state == PopupState.Closed, 2), "Escape did not close the settings");
        Scribble(60);
        Assert.Equal(atOpen, Done());
        Up();
        Down();
        Scribble(20);
        Assert.True(Done() > atOpen, "a new press on the picture did nothing");
        Up();
        if (space) return;

        Assert.True(host.Press(game.Hud.buttonSettings));
        Assert.True(host.StepUntil(() => settings.popup.canClose, 2), "the settings did not open again");
        var corner = new Vector2(20f, 20f);
        Assert.NotNull(Owner(host, corner)); // the panel's backdrop
        var beforeClose = Done();
        host.TouchDown(corner);
        host.Step();
        host.PressKey(Key.Escape);
        Assert.True(host.StepUntil(() => settings.popup.state == PopupState.Closed, 2), "Escape did not close the settings");
        Assert.Null(Owner(host, picture));
        host.TouchMove(picture);
        host.Step();
        Scribble(60);
        Assert.Equal(beforeClose, Done());
        host.TouchUp(picture);
        host.Step();
    }

    /// <summary>Opens <paramref name="screen"/> over the play; true when the screen is the play itself (the HUD).</summary>
    private static bool Open(PlayFixture game, string screen)
    {
        var host = game.Host;
        var s = game.Script;
        var hud = game.Hud;
        Assert.True(host.StepUntil(() => s.drawMode == DrawMode.Line && s.canDraw, 10), "the first outline was not offered");
        if (screen == "tracing") return true;
        if (screen is "gallery painting" or "colour picker")
        {
            StartGallery(game);
            if (screen == "gallery painting") return true;
            var swatch = host.Runtime.FindObjectOfType<GalleryColorSwatch>()!;
            Assert.True(host.Press(swatch.button), "the swatch was not pressable");
            Assert.True(host.StepUntil(() => swatch.picker.popup.canClose, 2), "the colour picker did not open");
            return false;
        }

        game.TraceAllOutlines();
        game.ChooseColor(0);
        host.StepSeconds(1f);
        switch (screen)
        {
            case "painting":
                return true;
            case "region done":
                game.ScribbleUntilComplete();
                Assert.True(host.StepUntil(() => Script.IsOffered(hud.buttonDone), 3), "the done control was not offered");
                return true;
            case "settings":
                Assert.True(host.Press(hud.buttonSettings));
                break;
            case "gallery screen":
                Assert.True(host.Press(hud.buttonGallery));
                break;
            case "pens":
                Assert.True(host.Press(hud.buttonSkin));
                break;
            case "themes notice":
                Assert.True(host.Press(hud.buttonThemeNotReady));
                break;
            case "my pictures":
                Assert.True(host.Press(hud.buttonAlbum));
                break;
            case "ad card":
                Assert.True(host.Runtime.Get<AdStage.Lazy>()!.Get().ShowCard(AdCardKind.Interstitial, _ => { }));
                host.StepSeconds(AdStage.InterstitialCloseDelay + 0.5f); // its close button is up
                break;
            case "expanded banner":
                var stage = host.Runtime.Get<AdStage.Lazy>()!.Get();
                var admob = AdsManagerAdmob.Instance;
                Assert.True(host.StepUntil(() => admob.bannerViewCollap is not null, 10), "no collapsible banner was made");
                Assert.True(host.StepUntil(() =>
                {
                    if (!stage.bannerExpanded.SceneObject.ActiveInHierarchy) admob.ShowTypeOfBanner(true);
                    return stage.bannerExpanded.SceneObject.ActiveInHierarchy;
                }, 30), "the collapsible banner did not open expanded");
                // Painting goes on beside it.
                return true;
            default:
                throw new ArgumentException($"no screen '{screen}'", nameof(screen));
        }
        host.StepSeconds(2f);
        return false;
    }

    private static void StartGallery(PlayFixture game)
    {
        var host = game.Host;
        var s = game.Script;
        var gallery = s.galleryPopup!;
        Assert.True(host.Press(game.Hud.buttonGallery), "the gallery button was not pressable");
        Assert.True(host.StepUntil(() => gallery.canClose, 3), "the gallery did not finish opening");
        var items = gallery.levelGalleryUICollection!.galleryItems;
        var entry = gallery.galleryItemFrames[Array.FindIndex(items, i => i.idGallery == "sailboat")];
        Assert.True(host.Press(entry.SceneObject.GetComponent<Button>()!), "the gallery entry was not tappable");
        Assert.True(host.StepUntil(() => s.drawMode == DrawMode.Gallery && s.canDraw, 5), "the gallery region did not open for painting");
    }

    /// <summary>Where the part of the picture in play shows on screen: the current region's start, else the outline's drawing head.</summary>
    private static Vector2 PictureOnScreen(Script s)
    {
        var world = s.currentColorArea is { } area ? area.startPos : s.currentMasterOutline!.GetCurrentPosition();
        return s.mainCamera!.WorldToScreenPoint(new Vector3(world, 0f)).ToVector2();
    }

    /// <summary>
    /// Presses at <paramref name="at"/>, drags to <paramref name="picture"/> and round it for a
    /// while, lets go there and waits half a second.
    /// </summary>
    private static void PressAndDrag(HeadlessHost host, Vector2 at, Vector2 picture)
    {
        host.TouchDown(at);
        host.Step(2);
        for (var i = 1; i <= 10; i++)
        {
            host.TouchMove(Vector2.Lerp(at, picture, i / 10f));
            host.Step();
        }
        for (var i = 0; i <= 30; i++)
        {
            var a = i * MathF.Tau / 30f;
            host.TouchMove(picture + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 120f);
            host.Step();
        }
        host.TouchUp(picture);
        host.Step();
        host.StepSeconds(0.5f);
    }

    /// <summary>
    /// Everything on screen that takes a press now, found by a grid of hit tests over the window:
    /// per element (the nearest one handling presses or drags, else the element hit), the grid
    /// point nearest its centre; smaller elements first.
    /// </summary>
    private static List<(SceneObject Owner, Vector2 At)> PressTargets(HeadlessHost host)
    {
        var best = new Dictionary<SceneObject, (Vector2 At, float Distance)>();
        for (var y = Grid / 2; y < host.Runtime.Screen.Height; y += Grid)
            for (var x = Grid / 2; x < host.Runtime.Screen.Width; x += Grid)
            {
                var p = new Vector2(x, y);
                if (Owner(host, p) is not { } owner) continue;
                var d = Vector2.Distance(p, HeadlessUI.ScreenCentre(owner.Transform));
                if (!best.TryGetValue(owner, out var b) || d < b.Distance) best[owner] = (p, d);
            }
        static float Area(SceneObject o) => o.Transform is RectTransform rt ? rt.GetScreenRect().Width * rt.GetScreenRect().Height : 0f;
        return best.OrderBy(kv => Area(kv.Key)).ThenBy(kv => HeadlessUI.PathOf(kv.Key), StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value.At)).ToList();
    }

    /// <summary>What a press at <paramref name="screen"/> would go to: the nearest element handling presses or drags above the one hit, else that one; null over the picture.</summary>
    private static SceneObject? Owner(HeadlessHost host, Vector2 screen) =>
        EventSystem.Of(host.Runtime).Raycast(screen)?.SceneObject is { } hit
            ? EventSystem.FindHandler<IPointerDownHandler>(hit) ?? EventSystem.FindHandler<IDragHandler>(hit) ?? hit
            : null;
}
