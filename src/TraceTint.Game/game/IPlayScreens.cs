using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;

namespace TraceTint.Game.Levels;

// What the level session asks of the screens of its scene. The screens implement these and the
// scene builder hands them to the controller, so the level session drives the HUD, the card and
// the popups without knowing them; the screens know the controller and call it back.

/// <summary>The HUD as the level session drives it (see <see cref="Script.playHud"/>).</summary>
public interface IPlayHud
{
    SceneObject SceneObject { get; }

    /// <summary>The region-done control, pressed by Enter.</summary>
    Button DoneButton { get; }

    /// <summary>The win panel's Next, pressed by N.</summary>
    Button NextButton { get; }

    /// <summary>The top bar's way back from an event or gallery level to the normal levels.</summary>
    Button BackToNormalButton { get; }

    /// <summary>The control around colour <paramref name="index"/>'s face (0–2), or null.</summary>
    Button? ColorButton(int index);

    /// <summary>Binds the HUD's controls to <paramref name="script"/>: colour choice, region done, next, replay and the event and normal level buttons.</summary>
    void Connect(Script script);

    void SetNotificationSkinPen(bool isNewSkin);
    void DisableButtonTheme();
    void SetEnableButtonTheme(bool isEnable);
    void SetLevelStart(Sprite? icon, Sprite? avatar, string? textSlogan);
    void SetTextLevel(int level, string? themeString);
    void SetLevelIcon(Sprite? icon);
    void SetAvatar(Sprite? avatar);
    void SetColors(Color ca, Color cb, Color cc);
    void ChooseColor(int index);
    void ShowColorButtons();
    void HideColorButtons();
    void SetColorDrawDoneButtonEnabled(bool flag);
    void HidenButtonDone();
    void ShowPlay();
    void HidePlay();
    void ShowWin(bool isGallery);
    void HideWin();
    void DoneGalleryLevel();
    void SetCooldownSkipLevel();
}

/// <summary>The results card of the win (see <see cref="Script.winCard"/>).</summary>
public interface IWinCard
{
    /// <summary>A praise line for the card: one of the perfect ones when <paramref name="perfect"/>.</summary>
    string PickPraise(bool perfect);

    void SetData(Sprite? avatar, string name, string comment, string stringAccuracy, Sprite? icon, float accuracy);
    void Play();

    [SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "the design's name")]
    void Stop();
}

/// <summary>The praise effect at the end of an outline or in a finished region (see <see cref="Script.praiseEffect"/>).</summary>
public interface IPraiseEffect
{
    void Play(Vector2 position, bool useForLine);
}

/// <summary>The rating popup offered after some levels (see <see cref="Script.ratePrompt"/>).</summary>
public interface IRatePrompt
{
    void Show(float delayed);
}

/// <summary>A screen opened from the HUD that calls the level session back (the pens' screen).</summary>
public interface ILevelScreen
{
    /// <summary>Binds the screen's callbacks to <paramref name="script"/>.</summary>
    void Connect(Script script);
}

/// <summary>The gallery screen: it starts gallery pictures and leaves them (see <see cref="Script.galleryScreen"/>).</summary>
public interface IGalleryScreen : ILevelScreen
{
    /// <summary>Takes the gallery's entries and pictures from the loaded <paramref name="catalogue"/>.</summary>
    void SetCatalogue(ContentCatalogue catalogue);
}

/// <summary>The art the screens load by path, as the level session asks for the level's icon and the player's avatar.</summary>
public interface IArtRequests
{
    /// <summary>Loads <paramref name="path"/> and calls <paramref name="apply"/> on the main thread with the shared sprite (null when it cannot be read).</summary>
    void Request(string path, Runtime runtime, Action<Sprite?> apply);

    /// <summary>As <see cref="Request"/>, with a sprite of its own when the second argument is true (the caller lets it go).</summary>
    void RequestFresh(string path, Runtime runtime, Action<Sprite?, bool> apply);
}
