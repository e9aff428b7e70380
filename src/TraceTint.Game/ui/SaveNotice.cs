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

    // Per process, not per notice: a scene reload builds a new notice, which must not show the same stretch again.
    private static bool s_shown;

    /// <summary>True from the moment the notice appears until it has faded out.</summary>
    public bool IsShowing => group is not null && group.SceneObject.ActiveSelf;

    protected override void Update()
    {
        if (GamePreferences.Current?.SaveProblem is not { } problem)
        {
            // Saved again: the next refusal is news to the player.
            s_shown = false;
            return;
        }
        if (s_shown) return;
        s_shown = true;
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
        var panel = UIObjects.Create("Panel", root).Anchor(new Vector2(0.5f, 1f), new Vector2(700f, 190f), new Vector2(0f, -320f));
        notice.group = panel.Add<CanvasGroup>();
        var face = panel.Add<Image>();
        face.sprite = UISprites.RoundedRect;
        face.type = ImageType.Sliced;
        face.color = new Color(1f, 0.95f, 0.93f, 0.96f);
        var close = panel.Add<Button>();
        close.transition = SelectionTransition.None;
        close.onClick.AddListener(notice.Hide);

        var heading = Line(panel, "Heading", new Vector2(0f, 50f), new Vector2(660f, 60f), 38, PlayUILayout.Alert, FontStyle.Bold);
        heading.text = Heading;
        notice.message = Line(panel, "Where", new Vector2(0f, -30f), new Vector2(660f, 100f), 26, PlayUILayout.Ink, FontStyle.Normal);

        panel.SceneObject.SetActive(false);
        root.SceneObject.AddComponent(notice);
        return notice;
    }

    private static Text Line(RectTransform parent, string name, Vector2 pos, Vector2 size, int fontSize, Color color, FontStyle style)
    {
        var rt = UIObjects.Create(name, parent).Anchor(new Vector2(0.5f, 0.5f), size, pos);
        var t = rt.Add<Text>();
        t.fontSize = fontSize;
        t.color = color;
        t.fontStyle = style;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Lets the next run show it again; for tests that play several app starts in one process.</summary>
    internal static void ResetForTests() => s_shown = false;
}
