using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// The game's own privacy-consent service, with the three operations the consent gate uses. The
/// consent information lives in the stored preferences (<see cref="ServiceConsent"/>), so an
/// update needs no network; the form is <see cref="ConsentForm"/> on the canvas it is given.
/// Declining still lets ads be requested: they are then only house ads chosen without anything
/// about the player, so the gate always goes on into the game.
/// </summary>
public sealed class ConsentService(ServiceConsent? consent, Preferences? prefs, RectTransform? canvas)
{
    /// <summary>The form while it is on screen (tests and the autoplay answer it through its buttons).</summary>
    public ConsentForm? Form { get; private set; }

    /// <summary>Updates the consent information; <paramref name="done"/> gets an error text or null.</summary>
    public void RequestConsentInfoUpdate(Action<string?> done)
    {
        if (consent is null)
        {
            done("the consent information is not available (no stored preferences)");
            return;
        }
        done(null);
    }

    /// <summary>Shows the form when the stored answer is missing or was given to an older text; <paramref name="dismissed"/> gets an error text or null once it is answered (at once when no form is needed).</summary>
    public void LoadAndShowConsentFormIfRequired(Action<string?> dismissed)
    {
        if (consent is null || !consent.FormRequired)
        {
            dismissed(null);
            return;
        }
        if (canvas is null)
        {
            dismissed("no canvas to show the consent form on");
            return;
        }
        var form = ConsentForm.Create(canvas);
        Form = form;
        form.answered = state =>
        {
            consent.Set(state, prefs);
            Log.Info($"consent form answered: {ServiceConsent.ToText(state)}");
            dismissed(null);
        };
        form.Open();
    }

    /// <summary>
    /// For the review scenes, which show other screens of the game: stores "denied" as the answer to
    /// the current text in <paramref name="dataDir"/> (resolved as the game resolves it) unless an
    /// answer is there, so the game opens straight into play. Returns the resolved directory.
    /// </summary>
    public static string AnswerBeforeReview(string? dataDir)
    {
        var dir = DataDirectory.Resolve(dataDir, GameInfo.DataFolderName);
        Directory.CreateDirectory(dir);
        var prefs = Preferences.Load(dir);
        if (ServiceConsent.Load(prefs).FormRequired)
        {
            prefs.SetString(ServiceConsent.PreferenceKey, ServiceConsent.ToText(ConsentState.Denied));
            prefs.SetInt(ServiceConsent.TextVersionKey, ServiceConsent.TextVersion);
            prefs.Save();
        }
        return dir;
    }

    /// <summary>
    /// Boots the game for a review scene: the form answered beforehand in a review folder (never
    /// in the player's own, the default one), and <paramref name="review"/> on a kept object of
    /// its own, so it outlives the consent scene.
    /// </summary>
    public static void BootForReview(Runtime runtime, GameLaunch launch, string name, Component review)
    {
        GameApp.Boot(runtime, launch with { DataDir = launch.DataDir is null ? null : AnswerBeforeReview(launch.DataDir) });
        var obj = new SceneObject(name, runtime: runtime);
        runtime.Scenes.Keep(obj);
        obj.AddComponent(review);
    }

    /// <summary>Whether ads may be requested; always, personalised or not (see <see cref="ServiceConsent.AdsPersonalised"/>).</summary>
    public static bool CanRequestAds() => true;
}
