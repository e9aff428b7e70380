using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game.Dev;

/// <summary>
/// A review scene: the game scene with a sample of gallery progress (level 10; the first picture
/// finished, the second with 6 regions confirmed, a video-locked one unlocked with 3) and either
/// the gallery list open (<see cref="ReviewMode.List"/>) or the second picture resumed half
/// painted (<see cref="ReviewMode.HalfPainted"/>), both through the screen's own operations once
/// the first level is up. It writes that sample into the record of the data directory it runs
/// on, so the host gives it a scratch one.
/// </summary>
public sealed class GalleryReview : Component
{
    public enum ReviewMode { List, HalfPainted }

    public ReviewMode mode;

    private bool _done;

    /// <summary>Adds the review to the game scene built on <paramref name="runtime"/>.</summary>
    public static GalleryReview Attach(Runtime runtime, ReviewMode mode)
    {
        // Kept: the game opens on its consent scene, and the review must outlive it.
        var obj = new SceneObject("Gallery Review", runtime: runtime);
        runtime.Scenes.Keep(obj);
        return obj.AddComponent(new GalleryReview { mode = mode });
    }

    protected override void Update()
    {
        if (_done) return;
        var script = Runtime.FindObjectsOfType<Script>().FirstOrDefault();
        if (script is not { levelInstance: not null, galleryPopup: { levelGalleryUICollection: { } collection } popup } || UserData.current is not { } user) return;
        // A review shows its screen at once: no curtain over it.
        if (LoadingController.IsInstanceExisting) LoadingController.Instance.LiftNow();
        _done = true;
        var items = collection.galleryItems;
        user.level = 10;
        Sample(user, items, 0, completed: true);
        Sample(user, items, 1, step: 6);
        var videoLocked = Array.FindIndex(items, i => i.isLockByAds);
        if (videoLocked >= 0) Sample(user, items, videoLocked, step: 3, unlocked: true);
        popup.Show();
        if (mode == ReviewMode.HalfPainted && items.Length > 1) popup.ChooseGallery(items[1].idGallery);
        ReviewSettle.Opened(Runtime, 3f);
    }

    private static void Sample(UserData user, GalleryItem[] items, int index, bool completed = false, int step = 0, bool unlocked = false)
    {
        if (index >= items.Length) return;
        var id = items[index].idGallery;
        user.galleryDatas.RemoveAll(g => string.Equals(g.id, id, StringComparison.Ordinal));
        user.galleryDatas.Add(new GalleryData { id = id, isCompleted = completed, stepLevel = step, isLock = unlocked });
    }
}
