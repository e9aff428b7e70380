using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// The consent form: what the game keeps on this machine and what it may send, in plain words, and
/// two answers of the same size, colour and weight. It has no close control and Escape does
/// nothing: the form ends with an answer. Opening fades it in; an answer fades it out and is
/// reported once through <see cref="answered"/>.
/// </summary>
public sealed class ConsentForm : Component
{
    public const string Title = "Your choice";

    public const string Body =
        "Trace & Tint keeps your progress and a record of how you play (levels started and won, ads shown) in files on this computer.\n\n" +
        "Accept: that record may also be sent to us to improve the game, and ads may be picked for you.\n\n" +
        "Decline: nothing is sent, and only our own ads appear, the same for everyone.\n\n" +
        "Either way you play the whole game. You can change this later in Settings.";

    public PopupFade fade = null!;
    public Button buttonAccept = null!;
    public Button buttonDecline = null!;

    /// <summary>Called once with the answer, as the form starts to close.</summary>
    public Action<ConsentState>? answered;

    private bool _answered;

    private static readonly Vector2 PanelSize = new(940f, 1120f);
    private const float TitleTop = 45f, TitleHeight = 110f, BodyGap = 25f, BodyHeight = 720f, AnswersGap = 10f, AnswerGap = 40f;
    private static readonly Vector2 AnswerSize = new(380f, 140f);

    public static ConsentForm Create(RectTransform canvas)
    {
        var root = UIObjects.Create("ConsentForm", canvas).Stretch();
        var group = root.Add<CanvasGroup>();
        root.Add<Image>().color = UIKit.Backdrop;
        var fade = root.Add<PopupFade>();
        fade.canvasGroup = group;
        var scope = root.Add<FocusScope>();

        // The title, the text and the two answers one under another from the panel's top.
        var panel = UIKit.Panel(root, "Panel", UIKit.Centre, Vector2.Zero, PanelSize, UISprites.RoundedRect, Color.White).rectTransform;
        var column = panel.Add<FlowLayout>();
        column.childAlignment = TextAnchor.UpperCenter;
        column.padding = new Insets(0f, TitleTop, 0f, 0f);
        UIKit.Label(panel, "Title", Vector2.Zero, new Vector2(PanelSize.X - 120f, TitleHeight), 64, UIKit.Ink, FontStyle.Bold).text = Title;
        var body = UIKit.Gap(UIKit.Label(panel, "Body", Vector2.Zero, new Vector2(PanelSize.X - 140f, BodyHeight), 40, UIKit.Ink), BodyGap);
        body.text = Body;
        body.alignment = TextAnchor.UpperLeft;

        // Same size, same colour, side by side: neither answer is the easy one.
        var answers = UIKit.Gap(UIKit.Row(panel, "Answers", new Vector2(PanelSize.X, AnswerSize.Y), AnswerGap), AnswersGap);
        var (decline, _) = UIKit.PillButton(answers, "ButtonDecline", UIKit.Centre, Vector2.Zero, AnswerSize, "close", "Decline", UIKit.Calm);
        var (accept, _) = UIKit.PillButton(answers, "ButtonAccept", UIKit.Centre, Vector2.Zero, AnswerSize, "done", "Accept", UIKit.Calm);
        answers.SceneObject.GetComponent<FlowLayout>()!.Apply();
        column.Apply();

        var form = root.SceneObject.AddComponent(new ConsentForm { fade = fade, buttonAccept = accept, buttonDecline = decline });
        accept.onClick.AddListener(() => form.Answer(ConsentState.Granted));
        decline.onClick.AddListener(() => form.Answer(ConsentState.Denied));
        scope.cancel = null;
        root.SceneObject.SetActive(false);
        return form;
    }

    public void Open() => fade.Open();

    /// <summary>The player's answer; ignored while the form is still fading in and after the first answer.</summary>
    public void Answer(ConsentState state)
    {
        if (_answered || fade.state != PopupState.Open) return;
        _answered = true;
        fade.canClose = true;
        fade.Close();
        answered?.Invoke(state);
    }
}
