using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// The consent gate of the scene that opens first: when first started it asks the consent service
/// for an update, lets it show its form where required and then loads "PlayScene" (a frame later
/// when no form shows, so the first frame is this light scene's); while the form shows, the
/// catalogue loads on a worker. Errors of the
/// service never stop the game; they lead straight to the game scene.
/// </summary>
public sealed class GDPRScript : Component
{
    public ConsentService service = null!;

    /// <summary>Set once "PlayScene" has been asked for.</summary>
    public bool playSceneRequested;

    private long _startFrame;

    protected override void Start()
    {
        _startFrame = Time.FrameCount;
        StartSequence(LoadContentWhileTheFormShows());
        service.RequestConsentInfoUpdate(OnConsentInfoUpdated);
    }


    // The pictures load on a worker while the form shows, from the second frame (they would slow
    // the first one down). Without a form the game scene starts them once it is built: a worker
    // running beside the build slows it down.
    private System.Collections.IEnumerator LoadContentWhileTheFormShows()
    {
        yield return null;
        if (!playSceneRequested) PlayScene.StartLoadingContent();
    }

    public void OnConsentInfoUpdated(string? error)
    {
        if (error is not null)
        {
            Log.Error(error);
            LoadPlayScene();
            return;
        }
        Log.Info("11111");
        service.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (formError is not null)
            {
                Log.Error($"consent form: {formError}");
                LoadPlayScene();
            }
            else if (ConsentService.CanRequestAds()) LoadPlayScene();
        });
    }

    private void LoadPlayScene()
    {
        if (playSceneRequested || IsDestroyed) return;
        playSceneRequested = true;
        // Building the game scene takes a few hundred milliseconds: a returning player's window
        // first shows this light scene's paper, and the game scene (its curtain first) a frame later.
        if (Time.FrameCount == _startFrame) StartSequence(LoadPlaySceneNextFrame());
        else Runtime.Scenes.LoadScene(GameInfo.PlayScene);
    }

    private System.Collections.IEnumerator LoadPlaySceneNextFrame()
    {
        yield return null;
        Runtime.Scenes.LoadScene(GameInfo.PlayScene);
    }
}

/// <summary>
/// Builds the consent scene: a paper-coloured camera, a canvas for the form and the gate. With the
/// autoplay asked for, a helper answers the form through the player's input path.
/// </summary>
public static class ConsentScene
{
    public static void Build(Runtime runtime)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>().backgroundColor = UIKit.Paper;
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        UISprites.Provider ??= UISprites.Cached(ArtLoader.Load);
        FocusRing.Create();
        var service = new ConsentService(ServiceConsent.Current, GamePreferences.Current, canvas);
        new SceneObject("GDPRScript").AddComponent(new GDPRScript { service = service });
        runtime.Get<GameExtensions>()?.consentSceneBuilt?.Invoke(service);
    }
}
