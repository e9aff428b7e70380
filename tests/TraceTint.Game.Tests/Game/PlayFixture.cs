using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Content;
using TraceTint.Game.Dev;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Game;

/// <summary>
/// One app start on the headless host with the shipped pictures: a fresh data directory, a fresh
/// engine whose session is a fresh process as far as the game can tell, the game booted as the
/// window boots it, and a player who acts only through simulated touches and taps.
/// </summary>
internal sealed class PlayFixture : IDisposable
{
    private static readonly Lazy<ContentCatalogue> Shipped = new(() => ContentCatalogue.Load(TempContent.Shipped));

    public string DataDir { get; }
    private readonly bool _ownsDataDir;
    public HeadlessHost Host { get; }
    public Script Script { get; }
    public PlayUIController Hud => Script.playUIController!;

    /// <summary>Boots the game (with <paramref name="rumble"/> as the device's rumble, none by default; with a consent answer already stored unless <paramref name="storeConsent"/> is false; a form that shows is answered by a press on Decline, or on Accept with <paramref name="acceptForm"/>) as if in <paramref name="country"/> (<c>--country</c>) on a screen of <paramref name="width"/> × <paramref name="height"/>; <paramref name="remoteConfigFile"/> is a local remote configuration document, as <c>--remote-config</c> gives it; <paramref name="dataDir"/> a data directory of the test's own; <paramref name="beforeBoot"/> sets up the new engine (its session's state, see <see cref="GameSession.Of"/>) before the game boots on it; <paramref name="whileLoading"/> acts as soon as the game scene is there, while the curtain may still be up.</summary>
    public PlayFixture(Action<Runtime>? beforeBoot = null, ContentCatalogue? catalogue = null, string? remoteConfigFile = null, int width = 1080, int height = 1920, string? dataDir = null, bool storeConsent = true, bool acceptForm = false, string? country = null, bool answerForm = true, bool dev = false, AdNetworkSetup? ads = null, bool answerByKeys = false, IRumble? rumble = null, Action<HeadlessHost>? whileLoading = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tt-play-" + Guid.NewGuid().ToString("N"));
        // The engine first: the game's state lives in its session, which is new with it.
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        if (storeConsent && ServiceConsent.Load(Preferences.Load(DataDir)).FormRequired) StoreConsentAnswer(DataDir, ConsentState.Denied);
        var session = GameSession.Of(Host.Runtime);
        session.Content.catalogue = catalogue ?? Shipped.Value;
        // The machine's own locale must not choose the level lists of the tests.
        session.Services.localeRegion = () => null;
        beforeBoot?.Invoke(Host.Runtime);
        // A rumble device the host lends the haptics, as the window lends a gamepad's.
        if (rumble is not null) Host.Runtime.Provide<IHaptics>(new GameHaptics(rumble));
        DevExtensions.Install(Host.Runtime);
        GameApp.Boot(Host.Runtime, new GameLaunch(DataDir, remoteConfigFile, dev, ads, Country: country));
        if (answerForm) FormShown = AnswerConsentFormIfShown(Host, decline: !acceptForm, byKeys: answerByKeys);
        Assert.True(Host.StepUntil(() => Host.Runtime.FindObjectOfType<Script>() is not null, 5), "the consent scene did not open the game scene");
        Script = Host.Runtime.FindObjectOfType<Script>()!;
        whileLoading?.Invoke(Host);
        Assert.True(Host.StepUntil(() => Script.levelInstance is not null && !LoadingController.Instance.IsShowing, 15), "the first level did not load and show");
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the fixture's player, read through the fixture")]
    public UserData User => UserData.current!;

    /// <summary>The consent form was shown at this start (and answered).</summary>
    public bool FormShown { get; }

    /// <summary>Stores a consent answer to the current text in <paramref name="dataDir"/>, as a player who answered the form earlier left it.</summary>
    public static void StoreConsentAnswer(string dataDir, ConsentState state)
    {
        var prefs = Preferences.Load(dataDir);
        prefs.SetString(ServiceConsent.PreferenceKey, ServiceConsent.ToText(state));
        prefs.SetInt(ServiceConsent.TextVersionKey, ServiceConsent.TextVersion);
        prefs.Save(); // a disk that refuses it leaves the form to be answered
    }

    /// <summary>
    /// Steps until the game scene or the consent form is there; a form is answered through its button,
    /// or (<paramref name="byKeys"/>) by the keyboard after an Escape that must leave it open. True when a form was shown.
    /// </summary>
    public static bool AnswerConsentFormIfShown(HeadlessHost host, bool decline, bool byKeys = false)
    {
        ConsentForm? Form() => host.Runtime.FindObjectOfType<ConsentForm>() is { fade.state: PopupState.Open } f ? f : null;
        Assert.True(host.StepUntil(() => Form() is not null || host.Runtime.FindObjectOfType<Script>() is not null, 5), "neither the consent form nor the game scene came");
        if (Form() is not { } form) return false;
        if (!byKeys)
        {
            host.Press(decline ? form.buttonDecline : form.buttonAccept);
            return true;
        }
        host.PressKey(Key.Escape);
        host.Step(30);
        Assert.Same(form, Form()); // no way round the answer
        // Tab focuses the first answer (Decline), a second Tab the next (Accept); Enter presses it.
        host.PressKey(Key.Tab);
        if (!decline) host.PressKey(Key.Tab);
        host.PressKey(Key.Enter);
        return true;
    }

    /// <summary>Interstitials and rewarded videos asked for, in order (banner switches left out).</summary>
    public static List<string> AdRequests => AdsUtility.Requests.Where(r => !r.StartsWith("B:", StringComparison.Ordinal)).ToList();

    /// <summary>Haptics played so far.</summary>
    public int HapticsPlayed => ((GameHaptics)Host.Runtime.Get<IHaptics>()!).playedCount;


    public Vector2 Centre => new(Host.Runtime.Screen.Width / 2f, Host.Runtime.Screen.Height / 2f);

    /// <summary>Waits until outline <paramref name="index"/> can be traced, holds a finger until it is complete and lets go.</summary>
    public void TraceOutline(int index)
    {
        Assert.True(Host.StepUntil(() => Script.drawMode == DrawMode.Line && Script.canDraw && Script.currentMasterOutlineIndex == index && !Script.outlineCompleted, 10),
            $"outline {index} was not offered");
        var outline = Script.currentMasterOutline!;
        Host.TouchDown(Centre);
        Assert.True(Host.StepUntil(outline.IsCompleted, 30), $"outline {index} did not complete while held");
        Host.TouchUp(Centre);
        Assert.True(Host.StepUntil(() => Script.outlineCompleted || Script.currentMasterOutlineIndex != index, 5), $"outline {index} was not released as traced");
    }

    public void TraceAllOutlines()
    {
        for (var i = 0; i < Script.masterOutlineInstances.Count; i++) TraceOutline(i);
    }

    public Button ColorButton(int index) => Script.ColorButton(index)!;

    /// <summary>Waits for region <paramref name="region"/>'s colour buttons and taps button <paramref name="colorIndex"/> (the right one when null).</summary>
    public void ChooseColor(int region, int? colorIndex = null)
    {
        Assert.True(Host.StepUntil(() => Script.drawMode == DrawMode.Color && Script.currentColorAreaIndex == region && Script.IsOffered(ColorButton(0)), 10),
            $"the colours of region {region} were not offered");
        var area = Script.currentColorArea!;
        Assert.True(Host.Press(ColorButton(colorIndex ?? area.rightColorIndex)));
        Assert.True(Host.StepUntil(() => Script.canDraw, 2), "painting did not open after the colour choice");
    }

    /// <summary>Scribbles over the region's coverage points with one finger until the region is complete, then lets go.</summary>
    public void ScribbleUntilComplete()
    {
        var area = Script.currentColorArea!;
        var camera = Script.mainCamera!;
        var points = AuthoredPoints(Script.currentColorAreaIndex);
        var finger = Centre;
        Host.TouchDown(finger);
        Host.Step();
        var pixelsPerUnit = camera.pixelHeight / (2f * camera.orthographicSize);
        for (var round = 0; round < 4 && !area.isCompleted; round++)
        {
            foreach (var goal in points)
            {
                // Drag so that the pencil's target walks to the point, then let the pencil catch up.
                for (var frame = 0; frame < 240 && Vector2.Distance(Script.pencilInstance!.GetPosition(), goal) > 3f; frame++)
                {
                    var toGoal = goal - Script.pencilTargetPosition;
                    var step = 2.5f;
                    var move = toGoal.Length() > step ? Vector2.Normalize(toGoal) * step : toGoal;
                    var next = finger + move * pixelsPerUnit;
                    if (next.Y < Host.Runtime.Screen.Height * 0.32f || next.Y > Host.Runtime.Screen.Height * 0.7f || next.X < 100 || next.X > Host.Runtime.Screen.Width - 100)
                    {
                        Host.TouchUp(finger);
                        Host.Step();
                        finger = Centre;
                        Host.TouchDown(finger);
                        Host.Step();
                        continue;
                    }
                    finger = next;
                    Host.TouchMove(finger);
                    Host.Step();
                }
                if (area.isCompleted) break;
            }
        }
        Host.TouchUp(finger);
        Host.Step();
        Assert.True(area.isCompleted, $"region {Script.currentColorAreaIndex} was not completed by scribbling");
    }

    public void PressDone()
    {
        Assert.True(Host.StepUntil(() => Script.IsOffered(Hud.buttonDone), 3), "the done control was not offered");
        Assert.True(Host.Press(Hud.buttonDone));
    }

    /// <summary>Paints every region: colour (right unless <paramref name="wrongRegions"/> lists it), scribble, done.</summary>
    public void PaintAllRegions(params int[] wrongRegions)
    {
        for (var j = 0; j < Script.colorAreaInstances.Count; j++)
        {
            var right = Script.colorAreaInstances[j].rightColorIndex;
            ChooseColor(j, wrongRegions.Contains(j) ? (right + 1) % 3 : right);
            ScribbleUntilComplete();
            PressDone();
        }
    }

    private List<Vector2> AuthoredPoints(int playableIndex)
    {
        var seen = -1;
        foreach (var spline in Script.levelInstance!.colorSplines)
            if (spline.GetComponent<ColorAreaPoints>() is { } p && ++seen == playableIndex) return p.points;
        throw new InvalidOperationException($"no region {playableIndex}");
    }

    public void PressNext()
    {
        Assert.True(Host.StepUntil(() => Script.IsOffered(Hud.buttonNext), 5), "Next was not offered");
        var before = Script.levelInstance;
        Assert.True(Host.Press(Hud.buttonNext));
        // The pen unlock reveal may stand between the win and the next level: its Next goes on.
        if (Hud.unlockPenPopup is { openedFromWinPanel: true } reveal)
        {
            Assert.True(Host.StepUntil(() => reveal.canClose, 2), "the pen unlock reveal did not finish opening");
            Assert.True(Host.Press(reveal.buttonNext));
        }
        Assert.True(Host.StepUntil(() => Script.levelInstance is not null && Script.levelInstance != before, 5), "no new level after Next");
    }

    public void Dispose()
    {
        GamePreferences.Current?.Flush();
        GameApp.Shutdown(Host.Runtime);
        // Scene objects listen to process-wide notifications: end them, as the app's end does.
        foreach (var root in Host.Runtime.Scenes.ActiveScene.Roots.ToArray()) Runtime.DestroyImmediate(root);
        Log.CloseFile();
        // A directory the test named is the test's: later starts may open it again.
        if (_ownsDataDir) try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
