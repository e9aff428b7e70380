using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// The results card shown when a normal level is won: the finished picture (seen through the
/// card's picture window, where the camera frames it), the player's avatar and name, a praise
/// line, the level's icon and the colour accuracy as a filling ring.
///
/// Lifecycle: inactive between levels. The game controller fills it with <see cref="SetData"/>
/// and shows it with <see cref="Play"/> at the win, and takes it away with <see cref="Stop"/>
/// when a level loads. The component sits on the card's own object, which <see cref="Play"/>
/// and <see cref="Stop"/> activate and deactivate.
/// </summary>
public sealed partial class CaptureImageUIController : Component, IWinCard
{
    /// <summary>Length of the accuracy fill.</summary>
    public const float AccuracyFillDuration = 2f;

    /// <summary>Length of the scale-in and the fade-in.</summary>
    public const float ShowDuration = 0.5f;

    /// <summary>Opacity of the whole card.</summary>
    public CanvasGroup? canvasGroup;

    public Text? textName, textComment, textAccuracy;
    public Image? iconImage, avatarImage;

    /// <summary>A filled image showing the accuracy.</summary>
    public Image? accuracyImage;

    /// <summary>The camera that draws the picture; it stops clearing its colour while the card shows.</summary>
    public Camera? mainCamera;

    /// <summary>The card's rectangle that is scaled in.</summary>
    public RectTransform? mainObject;

    /// <summary>The card's picture window: the camera frames the finished picture into it (the completed-state markers sit inside it).</summary>
    public Image? captureImage;

    public string PickPraise(bool perfect) => RandomStringExtentions.GetRandomPraiseWords(perfect);

    /// <summary>Fills the card: texts, sprites, and the accuracy fill from 0 up to <paramref name="accuracy"/> (0–1) over 2 s.</summary>
    public void SetData(Sprite? avatar, string name, string comment, string stringAccuracy, Sprite? icon, float accuracy)
    {
        if (textName is not null) textName.text = name ?? "";
        if (textComment is not null) textComment.text = comment ?? "";
        if (textAccuracy is not null) textAccuracy.text = stringAccuracy ?? "";
        if (avatarImage is not null) avatarImage.sprite = avatar;
        if (iconImage is not null) iconImage.sprite = icon;
        if (accuracyImage is null) return;
        if (!float.IsFinite(accuracy))
        {
            Log.Warning($"{nameof(CaptureImageUIController)}.{nameof(SetData)}: accuracy {accuracy} is not a number; 0 is shown");
            accuracy = 0f;
        }
        // A fill still running from an earlier call must not fight this one.
        accuracyImage.KillTweens();
        accuracyImage.fillAmount = 0f;
        accuracyImage.TweenFillAmount(Mathf.Clamp01(accuracy), AccuracyFillDuration).SetOwner(this);
    }

    /// <summary>
    /// Shows the card unless it is already showing: scales <see cref="mainObject"/> to 0.9 on a
    /// display longer than 16:10 (0.8 otherwise), activates the card, lets the camera keep its
    /// colour (depth-only clear) and fades the card in, over 0.5 s.
    /// </summary>
    public void Play()
    {
        if (SceneObject.ActiveSelf) return;
        var scale = ShownScale(Runtime.Screen.Width, Runtime.Screen.Height);
        mainObject?.TweenScale(new Vector3(scale, scale, 1f), ShowDuration).SetOwner(this);
        SceneObject.SetActive(true);
        if (mainCamera is not null) mainCamera.clearFlags = CameraClearFlags.Depth;
        if (canvasGroup is null) return;
        canvasGroup.alpha = 0f;
        canvasGroup.TweenFade(1f, ShowDuration).SetOwner(this);
    }

    /// <summary>The card's scale once shown on a screen of <paramref name="width"/> × <paramref name="height"/>: 0.9 on a display longer than 16:10, 0.8 otherwise.</summary>
    public static float ShownScale(int width, int height) => CameraMotion.IsLongDisplay(width, height) ? 0.9f : 0.8f;

    /// <summary>Hides the card if it is showing, and the camera clears to its background colour again.</summary>
    public void Stop()
    {
        if (!SceneObject.ActiveSelf) return;
        SceneObject.SetActive(false);
        if (mainCamera is not null) mainCamera.clearFlags = CameraClearFlags.SolidColor;
    }
}
