using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Content;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// One entry of the gallery list: the picture before and after it is finished, the done tick,
/// the level and video lock badges and the progress bar with its percentage. Its visible state
/// is its state: a tap shows the finished picture, does nothing on a level lock, asks for a
/// rewarded video on a video lock, and otherwise plays the picture.
/// </summary>
public sealed class GalleryItemFrame : Component
{
    /// <summary>Name of the child that carries the finished picture.</summary>
    public const string CompleteImageName = "complete_image";

    /// <summary>Placement of the rewarded video that unlocks a picture.</summary>
    public const string UnlockPlacement = "unlock_rewarded_gallery";

    public Image mainPicture = null!;
    public Image completedPicture = null!;
    public SceneObject checkDoneImage = null!;
    public SceneObject unlockByLevels = null!;
    public SceneObject unlockByAds = null!;
    public SceneObject progressPanel = null!;
    public Text lockByLevelsText = null!;
    public Text progressText = null!;
    public Image progressImage = null!;
    public Action<string>? OnChoosenGallery;
    public Action<string>? OnAlreadyDone;
    public string idGallery = "";

    /// <summary>The rewarded-video request (the ad facade; tests put their own answer here).</summary>
    public Action<string, Action?, Action?> showRewarded = AdsUtility.ShowRewarded;

    /// <summary>
    /// Share of a picture painted, in whole percent rounded up: <paramref name="step"/> of
    /// <paramref name="totalStep"/> + 1, clamped to 0–100. Worked in integers: in single precision
    /// 3 / 5 × 100 lands just above 60 and would round up to 61.
    /// </summary>
    public static int ProgressPercent(int step, int totalStep)
    {
        var whole = (long)System.Math.Max(0, totalStep) + 1;
        var part = System.Math.Clamp((long)step, 0, whole);
        return (int)((part * 100 + whole - 1) / whole);
    }

    /// <summary>Fills the entry from its template and the record's state; <paramref name="isLocked"/> is the record's unlocked-by-video flag.</summary>
    public void InitGalleryItem(GalleryItem galleryItem, bool isLocked, bool isCompleted, int step)
    {
        var percent = ProgressPercent(step, galleryItem.totalStep);
        progressText.text = percent.ToString(CultureInfo.InvariantCulture) + " % ";
        progressImage.fillAmount = percent / 100f;

        SetSprite(mainPicture, galleryItem.mainPicture);
        SetSprite(completedPicture, galleryItem.completedPicture);
        idGallery = galleryItem.idGallery;

        var level = UserData.current?.level ?? 1;
        if (isCompleted) Show(done: true);
        else if (isLocked) Show(playable: true);
        else if (galleryItem.isLockByAds)
        {
            Show(ads: true);
            lockByLevelsText.text = "";
        }
        else if (galleryItem.levelCompleteToUnlockl == 0) Show(playable: true);
        else if (galleryItem.isLockByLevel && level < galleryItem.levelCompleteToUnlockl)
        {
            Show(levelLock: true);
            lockByLevelsText.text = galleryItem.levelCompleteToUnlockl.ToString(CultureInfo.InvariantCulture);
        }
        // A level number without the level lock flag, like a reached level, leaves it free.
        else Show(playable: true);
    }

    private void Show(bool done = false, bool playable = false, bool ads = false, bool levelLock = false)
    {
        completedPicture.SceneObject.SetActive(done);
        checkDoneImage.SetActive(done);
        progressPanel.SetActive(playable);
        mainPicture.SceneObject.SetActive(playable || levelLock || ads);
        unlockByLevels.SetActive(levelLock);
        unlockByAds.SetActive(ads);
    }

    private static void SetSprite(Image image, SpriteRef? art)
    {
        image.sprite = art is null ? null : UISprites.Get(art.path);
        image.Enabled = image.sprite is not null;
    }

    /// <summary>The entry's own button.</summary>
    public void OnClickButton()
    {
        if (completedPicture.SceneObject.ActiveSelf)
        {
            OnAlreadyDone?.Invoke(idGallery);
            return;
        }
        if (unlockByLevels.ActiveSelf) return;
        if (unlockByAds.ActiveSelf)
        {
            var id = idGallery;
            showRewarded(UnlockPlacement, () =>
            {
                if (UserData.current?.galleryDatas.FirstOrDefault(g => string.Equals(g.id, id, StringComparison.Ordinal)) is { } data)
                    data.isLock = true;
                UserData.Save();
                if (IsDestroyed) return;
                unlockByAds.SetActive(false);
                progressPanel.SetActive(true);
                Log.Info($"gallery '{id}' unlocked by a rewarded video");
            }, null);
            return;
        }
        OnChoosenGallery?.Invoke(idGallery);
    }
}

/// <summary>
/// The gallery screen: the list of gallery pictures with their lock, progress and done states,
/// the already-done view of a finished picture, and the small interface shown while a picture
/// is painted. It starts a picture through <see cref="OnPlayGallery"/> and, once a picture was
/// started, closing it returns to the normal level through <see cref="OnReloadNomalLevel"/>
/// (the level is built again in the scene as it is; the scene is not reloaded).
/// States: closed; opening (<see cref="canClose"/> false); open; drawing a picture
/// (<see cref="isDrawGallery"/>, gameplay interface shown); back in the list after a picture.
/// </summary>
public sealed class GalleryPopup : Component, IGalleryScreen
{
    public CanvasGroup canvasGroup = null!;
    public CanvasGroup penSetCanvasGroup = null!;
    public RectTransform rectTransform = null!;
    public bool canCloseDone;
    public Vector2 startAnchoredPosition, hiddenAnchoredPosition;
    public CanvasGroup? canvasUIMain;
    public CanvasGroup canvasUIGallery = null!;
    public CanvasGroup canvasGameplayGallery = null!;
    public Action<string, int>? OnPlayGallery;
    public Action? OnReloadNomalLevel;
    public Button buttonDone = null!;
    public CanvasGroup panelAlreadyDone = null!;
    public RectTransform alreadyDoneObj = null!;
    public Image imageAlreadyDone = null!;
    public bool isDrawGallery;
    public string idGalleryLevel = "";
    public List<GalleryItemFrame> galleryItemFrames = new();
    public LevelGalleryUICollection? levelGalleryUICollection;
    public RectTransform? contentViewport;
    public Image topBackgroundImage = null!;
    public Image BackgroundImageAlreadyDone = null!;
    public RectTransform returnButtonImage = null!;
    public Text screenTitleImage = null!;

    /// <summary>The list screen's fade and opening (from the screen kit).</summary>
    public ListScreenParts parts = null!;

    /// <summary>The list's pictures painted as far as the player got.</summary>
    public readonly GalleryThumbnails thumbnails = new();

    /// <summary>The level template of a gallery picture by its id, or null (installed with the catalogue).</summary>
    public Func<string, LevelTemplate?>? galleryTemplate;

    /// <summary>The picture's title over the painting interface, and its text.</summary>
    public CanvasGroup? titleGroup;
    public Text? titleText;

    /// <summary>Seconds the title of a picture that opens stays up before it fades.</summary>
    public const float TitleSeconds = 3f;

    /// <summary>The notice shown when a picture is finished.</summary>
    public DoneEventPopup? doneEventPopup;

    /// <summary>The rewarded-video request handed to every entry.</summary>
    public Action<string, Action?, Action?> showRewarded = AdsUtility.ShowRewarded;

    /// <summary>Builds the entries once the collection is known.</summary>
    public Func<LevelGalleryUICollection, List<GalleryItemFrame>>? buildEntries;

    public bool isTablet;

    /// <summary>The opening has finished; close and back are allowed.</summary>
    public bool canClose => parts.Fade.canClose;

    private bool _installed;

    protected override void OnEnable()
    {
        if (_installed) return;
        _installed = true;
        idGalleryLevel = "";
        InstallEntries();
        parts.Fade.onClosed.AddListener(() =>
        {
            if (!isDrawGallery && canvasUIMain is { IsDestroyed: false } main) main.SceneObject.SetActive(true);
        });
    }

    private void InstallEntries()
    {
        foreach (var f in galleryItemFrames)
        {
            f.OnChoosenGallery = ChooseGallery;
            f.OnAlreadyDone = ShowAlreadyDone;
            f.showRewarded = (p, ok, fail) => showRewarded(p, ok, fail);
        }
    }

    /// <summary>Hands over the gallery collection; the entries are made from it when the screen is first shown.</summary>
    public void SetCollection(LevelGalleryUICollection collection) => levelGalleryUICollection = collection;

    public void SetCatalogue(ContentCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        SetCollection(catalogue.levelGalleryUICollection);
        var collection = catalogue.levelCollection;
        galleryTemplate = id => collection.levelGalleryPrefabs.FirstOrDefault(t => string.Equals(t.idGallery, id, StringComparison.Ordinal));
    }

    /// <summary>Starts and leaves gallery pictures through <paramref name="script"/>, and hears its gallery wins; the finished-gallery notice goes back to the gallery through the HUD.</summary>
    public void Connect(Script script)
    {
        ArgumentNullException.ThrowIfNull(script);
        OnPlayGallery = script.LoadLevelGallery;
        OnReloadNomalLevel = script.ReturnFromGallery;
        script.GalleryWon += OnGalleryWon;
        if (doneEventPopup is { } notice)
        {
            notice.OnBackToGallery = () => script.playHud?.DoneGalleryLevel();
            notice.returnToLevels = LeaveForLevels;
        }
    }

    private void EnsureEntries()
    {
        if (galleryItemFrames.Count > 0 || levelGalleryUICollection is null || buildEntries is null) return;
        galleryItemFrames = buildEntries(levelGalleryUICollection);
        InstallEntries();
    }

    /// <summary>Opens the screen at the top of its list.</summary>
    public void Show()
    {
        if (contentViewport is not null) contentViewport.anchoredPosition = new Vector2(contentViewport.anchoredPosition.X, 0f);
        SceneObject.SetActive(true);
        canvasUIGallery.SceneObject.SetActive(true);
        canvasGameplayGallery.SceneObject.SetActive(false);
        InitGalleryPopup();
        parts.Opening.isTablet = isTablet;
        parts.Opening.Play(ListOpeningSteps.All);
        AdsManagerAdmob.Instance.ShowTypeOfBanner(true);
    }

    /// <summary>The back control of the list.</summary>
    public void Close()
    {
        if (!canClose) return;
        if (isDrawGallery)
        {
            LeaveForLevels();
            return;
        }
        parts.Fade.Close();
    }

    /// <summary>
    /// Leaves gallery play: the normal level is loaded under the screen through
    /// <see cref="OnReloadNomalLevel"/>, then the list (when open) fades off it.
    /// </summary>
    public void LeaveForLevels()
    {
        isDrawGallery = false;
        canvasGameplayGallery.SceneObject.SetActive(false);
        OnReloadNomalLevel?.Invoke();
        if (parts.Fade.state == PopupState.Open) parts.Fade.Close();
        else if (parts.Fade.state == PopupState.Opening) parts.Fade.Close(immediate: true);
    }

    private static UserData Record()
    {
        if (UserData.current is null) UserData.Load();
        return UserData.current!;
    }

    /// <summary>Rebuilds every entry from the player's records, adding a record for each picture that has none.</summary>
    public void InitGalleryPopup()
    {
        EnsureEntries();
        var user = Record();
        var items = levelGalleryUICollection?.galleryItems ?? [];
        foreach (var item in items)
            if (!user.galleryDatas.Any(g => string.Equals(g.id, item.idGallery, StringComparison.Ordinal)))
                user.galleryDatas.Add(new GalleryData { id = item.idGallery });
        UserData.Save();

        for (var i = 0; i < galleryItemFrames.Count && i < items.Length; i++)
        {
            var data = user.galleryDatas.LastOrDefault(g => string.Equals(g.id, items[i].idGallery, StringComparison.Ordinal));
            galleryItemFrames[i].InitGalleryItem(items[i], data?.isLock ?? false, data?.isCompleted ?? false, data?.stepLevel ?? 0);
            ShowProgress(galleryItemFrames[i], items[i], data);
        }
        thumbnails.ReleaseRetired(t => ReferenceEquals(imageAlreadyDone.sprite?.texture, t)
            || galleryItemFrames.Any(f => ReferenceEquals(f.mainPicture.sprite?.texture, t) || ReferenceEquals(f.completedPicture.sprite?.texture, t)));
    }

    // A picture begun shows its painted regions; a finished one its own colours when the player picked any.
    private void ShowProgress(GalleryItemFrame frame, GalleryItem item, GalleryData? data)
    {
        if (galleryTemplate?.Invoke(item.idGallery) is not { } template) return;
        if (data is { isCompleted: true, customColors.Count: > 0 })
            thumbnails.Show(frame.completedPicture, template, item.idGallery, template.PlayableRegionCount, Runtime, PlayScene.ContentDir);
        else if (data is { isCompleted: false } && frame.progressPanel.ActiveSelf)
            thumbnails.Show(frame.mainPicture, template, item.idGallery, data.stepLevel, Runtime, PlayScene.ContentDir);
        else thumbnails.Show(frame.mainPicture, template, item.idGallery, 0, Runtime, PlayScene.ContentDir);
    }

    protected override void OnDestroy() => thumbnails.ReleaseAll();

    /// <summary>Plays picture <paramref name="idGallery"/> from its saved step.</summary>
    public void ChooseGallery(string idGallery)
    {
        isDrawGallery = true;
        var user = Record();
        // The picture is built when the list has faded out: read it on a worker meanwhile.
        _ = galleryTemplate?.Invoke(idGallery)?.ReadAhead();
        canvasUIMain?.SceneObject.SetActive(false);
        // The list fades out, then the painting interface takes its place.
        var list = canvasUIGallery;
        list.KillTweens();
        list.TweenFade(0f, 0.25f).OnComplete(() =>
        {
            list.SceneObject.SetActive(false);
            list.alpha = 1f;
            canvasGameplayGallery.SceneObject.SetActive(true);
            ShowTitle(idGallery);
        });
        if (user.galleryDatas.FirstOrDefault(g => string.Equals(g.id, idGallery, StringComparison.Ordinal)) is not { } data)
        {
            Log.Error($"{nameof(ChooseGallery)}: no record for gallery picture '{idGallery}'");
            return;
        }
        idGalleryLevel = data.id;
        Log.Info($"gallery '{data.id}' chosen at step {data.stepLevel}");
        OnPlayGallery?.Invoke(data.id, data.stepLevel);
    }

    // The name fades in as the picture opens and out again after a while, so nothing stays over the picture.
    private void ShowTitle(string idGallery)
    {
        if (titleGroup is not { } group || titleText is null) return;
        titleText.text = levelGalleryUICollection?.GetGalleryItemPrefab(idGallery)?.DisplayTitle ?? idGallery;
        group.KillTweens();
        group.SceneObject.SetActive(true);
        group.alpha = 0f;
        group.TweenFade(1f, 0.25f).OnComplete(() =>
            group.TweenFade(0f, 0.5f).SetDelay(TitleSeconds).OnComplete(() => group.SceneObject.SetActive(false)));
    }

    /// <summary>The back control while a picture is painted: the list again, the picture's progress kept.</summary>
    public void BackToMain()
    {
        if (parts.Fade.state != PopupState.Opening)
        {
            canvasGameplayGallery.SceneObject.SetActive(false);
            canvasUIGallery.SceneObject.SetActive(true);
            canvasUIMain?.SceneObject.SetActive(false);
            Show();
        }
        // Only a picture that was started has a step to keep; a finished one keeps its record.
        if (isDrawGallery && UserData.current?.galleryDatas.FirstOrDefault(g => string.Equals(g.id, idGalleryLevel, StringComparison.Ordinal)) is { isCompleted: false } data)
        {
            data.stepLevel = StatExtension.stepGallery;
            UserData.Save();
        }
        InitGalleryPopup();
    }

    /// <summary>Shows finished picture <paramref name="idGallery"/> in the already-done view.</summary>
    public void ShowAlreadyDone(string idGallery)
    {
        var view = panelAlreadyDone;
        view.SceneObject.SetActive(true);
        idGalleryLevel = idGallery;
        canCloseDone = false;
        view.KillTweens();
        view.alpha = 0f;
        view.TweenFade(1f, 0.5f);
        var random = Runtime.Random;
        var r = random.Range(0.8f, 1f);
        var g = random.Range(0.8f, 1f);
        var b = random.Range(0.8f, 1f);
        BackgroundImageAlreadyDone.color = new Color(r, g, b, 1f);

        var entry = galleryItemFrames.FirstOrDefault(f => string.Equals(f.idGallery, idGallery, StringComparison.Ordinal));
        var done = entry?.Transform.Find(GalleryItemFrame.CompleteImageName)?.SceneObject.GetComponent<Image>()
                   ?? entry?.completedPicture;
        if (done?.sprite is { } sprite)
        {
            imageAlreadyDone.sprite = sprite;
            imageAlreadyDone.Enabled = true;
        }
        alreadyDoneObj.KillTweens();
        alreadyDoneObj.LocalScale = new Vector3(0.9f);
        alreadyDoneObj.TweenScale(1.2f, 0.3f).SetDelay(0.2f).SetEase(Ease.OutQuad).OnComplete(() => canCloseDone = true);
        buttonDone.Transform.KillTweens();
        buttonDone.Transform.LocalScale = Vector3.One;
        buttonDone.Transform.ShakeScale(1.2f, 0.3f, 10, 90f, true);
    }

    /// <summary>Closes the already-done view.</summary>
    public void CloseDone()
    {
        if (!canCloseDone) return;
        canCloseDone = false;
        var view = panelAlreadyDone;
        view.KillTweens();
        view.alpha = 1f;
        view.TweenFade(0f, 0.25f).OnComplete(() =>
        {
            canvasGameplayGallery.SceneObject.SetActive(false);
            view.SceneObject.SetActive(false);
        });
    }

    /// <summary>Makes the finished picture playable again from its start, without a video.</summary>
    public void Replay()
    {
        if (!canCloseDone) return;
        if (UserData.current?.galleryDatas.FirstOrDefault(g => string.Equals(g.id, idGalleryLevel, StringComparison.Ordinal)) is { } data)
        {
            data.isCompleted = false;
            data.isLock = true;
            data.stepLevel = 0;
        }
        UserData.Save();
        InitGalleryPopup();
        CloseDone();
    }

    /// <summary>A picture was finished: the notice with its finished picture, once the camera has pulled back.</summary>
    public void OnGalleryWon(string idGallery)
    {
        // The win panel and the notice lead back from here; the painting interface would sit over the panel's header.
        canvasGameplayGallery.SceneObject.SetActive(false);
        if (doneEventPopup is null) return;
        var art = levelGalleryUICollection?.GetGalleryItemPrefab(idGallery)?.completedPicture;
        doneEventPopup.Init(art is null ? null : UISprites.Get(art.path));
    }
}

/// <summary>
/// The notice at the end of a gallery picture: the finished picture with a congratulation, a
/// way back to the gallery list and one to the normal levels. Opening and closing follow the
/// popup pattern.
/// </summary>
public sealed class DoneEventPopup : Component
{
    public PopupFade fade = null!;
    public Image picture = null!;

    /// <summary>Back to the gallery list (the HUD's gallery done path).</summary>
    public Action? OnBackToGallery;

    /// <summary>Leaves the gallery for the normal levels (installed by the scene).</summary>
    public Action? returnToLevels;

    public bool canClose => fade.canClose;

    public void Init() => Init(null);

    public void Init(Sprite? finished)
    {
        if (finished is not null)
        {
            picture.sprite = finished;
            picture.Enabled = true;
        }
        fade.Open();
    }

    public void Close() => fade.Close();

    /// <summary>Closes the notice and goes back to the gallery list.</summary>
    public void BackToGallery()
    {
        if (!fade.Close()) return;
        OnBackToGallery?.Invoke();
    }

    public void ReplayEvent() => Replay(true);

    public void ReplayNormalLevel() => Replay(false);

    private void Replay(bool eventMode)
    {
        SceneObject.SetActive(false);
        if (UserData.current is null) UserData.Load();
        var user = UserData.current!;
        user.levelEvent = 1;
        user.isEventMode = eventMode;
        UserData.Save();
        returnToLevels?.Invoke();
    }
}
