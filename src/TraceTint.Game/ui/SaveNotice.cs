using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// A small notice under the HUD's top bar that tells the player that their progress is not being
/// saved and where: it appears when the stored preferences report a write refused even after its
/// retry (a full disk, a read-only folder, a folder that cannot be moved out of the file's place),
/// stays for <see cref="ShowSeconds"/> and fades out; a tap closes it sooner. It shows once for
/// each stretch of refused saves: further refusals are only logged until a save succeeds, and a
/// refusal after that shows it again. Nothing shows while saves succeed.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Heading = "Progress is not being saved";

    /// <summary>Seconds the notice stays before it fades.</summary>
    public const float ShowSeconds = 6f;

    public CanvasGroup? group;
    public Text? message;

    // Per session, not per notice: a scene reload builds a new notice, which must not show the same stretch again.
    private ScreenState _screens = null!;

    /// <summary>True from the moment the notice appears until it has faded out.</summary>
    public bool IsShowing => group is not null && group.SceneObject.ActiveSelf;

    protected override void Awake() => _screens = GameSession.Of(Runtime).Screens;

    protected override void Update()
    {
        if (GamePreferences.Current?.SaveProblem is not { } problem)
        {
            // Saved again: the next refusal is news to the player.
            _screens.saveNoticeShown = false;
            return;
        }
        if (_screens.saveNoticeShown) return;
        _screens.saveNoticeShown = true;
        Show(problem);
    }

    private void Show(SaveFailure problem)
    {
        if (group is null || message is null) return;
        message.text = $"{Path.GetDirectoryName(problem.FilePath)}\n{problem.ShortReason}";
        Log.Warning($"the player is told: {Heading}: {problem.FilePath}: {problem.ShortReason}");
        group.SceneObject.SetActive(true);
        group.alpha = 0f;
        group.TweenFade(1f, 0.25f).SetOwner(this);
        Invoke(nameof(Hide), Hide, ShowSeconds);
    }

    /// <summary>Fades the notice out (a tap on it, or its time is up).</summary>
    public void Hide()
    {
        if (!IsShowing || group is not { } g) return;
        CancelInvoke(nameof(Hide));
        g.TweenFade(0f, 0.25f).SetOwner(this).OnComplete(() => g.SceneObject.SetActive(false));
    }

    /// <summary>The notice under <paramref name="canvas"/>, hidden; it watches for a refused save from its first frame.</summary>
    public static SaveNotice Create(RectTransform canvas)
    {
        var root = UIObjects.Create("SaveNotice", canvas).Stretch();
        var notice = new SaveNotice();

        // Under the top bar, between the side columns.
        var panel = UIObjects.Create("Panel", root).Anchor(UIKit.TopCentre, PanelSize, PanelPosition);
        notice.group = panel.Add<CanvasGroup>();
        var face = panel.Add<Image>();
        face.sprite = UISprites.RoundedRect;
        face.type = ImageType.Sliced;
        face.color = new Color(1f, 0.95f, 0.93f, 0.96f);
        var close = panel.Add<Button>();
        close.transition = SelectionTransition.None;
        close.onClick.AddListener(notice.Hide);

        // The heading over where the game tried to write.
        var lines = panel.Add<FlowLayout>();
        lines.childAlignment = TextAnchor.UpperCenter;
        lines.padding = new Insets(0f, TopPadding, 0f, 0f);
        var heading = Line(panel, "Heading", HeadingSize, 38, PlayUILayout.Alert, FontStyle.Bold);
        heading.text = Heading;
        notice.message = Line(panel, "Where", MessageSize, 26, PlayUILayout.Ink, FontStyle.Normal);
        lines.Apply();

        panel.SceneObject.SetActive(false);
        root.SceneObject.AddComponent(notice);
        return notice;
    }

    private static readonly Vector2 PanelPosition = new(0f, -320f), PanelSize = new(700f, 190f);
    private static readonly Vector2 HeadingSize = new(660f, 60f), MessageSize = new(660f, 100f);
    private const float TopPadding = 15f;

    private static Text Line(RectTransform parent, string name, Vector2 size, int fontSize, Color color, FontStyle style)
    {
        var rt = UIObjects.Create(name, parent).Anchor(UIKit.Centre, size);
        var t = rt.Add<Text>();
        t.fontSize = fontSize;
        t.color = color;
        t.fontStyle = style;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }
}
