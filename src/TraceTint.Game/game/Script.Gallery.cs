using System.Collections;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Services;

namespace TraceTint.Game.Levels;

// The gallery run: a picture of regions only, painted one region after another from a saved
// step, each framed by its authored camera point and size.
public sealed partial class Script
{
    /// <summary>Camera point and size of a region without its own framing.</summary>
    public static readonly Vector2 DefaultGalleryCamPosition = Vector2.Zero;
    public const int DefaultGalleryCamSize = 92;

    /// <summary>Regions painted in one sitting before an interstitial is asked for at each further one.</summary>
    public const int GalleryRegionsBeforeAds = 9;

    /// <summary>A region of the gallery picture was confirmed: picture id and its saved step (regions confirmed so far).</summary>
    public event Action<string, int>? GalleryStepSaved;

    /// <summary>The gallery picture with this id was finished and marked completed.</summary>
    public event Action<string>? GalleryWon;

    /// <summary>The start index of the running gallery sequence (regions before it were painted earlier).</summary>
    public int galleryStartIndex;

    /// <summary>
    /// Starts gallery picture <paramref name="idLevelGallery"/> with its first
    /// <paramref name="stepBegin"/> regions already painted: the current level is cleared, the
    /// picture's regions are built (display-only ones too) with the running bounds per region,
    /// and the gallery sequence starts. An id the gallery does not hold clears the level and
    /// starts nothing.
    /// </summary>
    public void LoadLevelGallery(string idLevelGallery, int stepBegin)
    {
        isDoneGallery = false;
        stepBegin = System.Math.Max(0, stepBegin);
        StatExtension.stepGallery = stepBegin;
        playHud?.HidenButtonDone();
        ClearLevel();
        currentMasterOutlineIndex = currentColorAreaIndex = 0;
        isLevelWon = false;

        // The catalogue's lookup falls back to its first picture; a gallery run must not paint
        // another picture under this one's record.
        if (levelCollection is null || !levelCollection.levelGalleryPrefabs.Any(t => string.Equals(t.idGallery, idLevelGallery, StringComparison.Ordinal)))
        {
            Log.Error($"{nameof(LoadLevelGallery)}: the gallery has no picture '{idLevelGallery}'; nothing is played");
            this.idLevelGallery = "";
            return;
        }
        levelInstance = GetLevelInstance(0, true, false, idLevelGallery);
        if (levelInstance is null) return;

        this.idLevelGallery = idLevelGallery;
        User.isGalleryMode = true;
        StartRecording();
        GetPencilInstance();

        foreach (var sprite in levelInstance.decorSpriteRenderers)
        {
            sprite.sharedMaterial = decorSpriteMaterial;
            sprite.SceneObject.SetActive(false);
            decorSpriteRenderers.Add(sprite);
        }

        var bound = EmptyBound;
        foreach (var spline in levelInstance.colorSplines)
        {
            var area = BuildColorArea(spline, levelInstance.useColorBound);
            area.SceneObject.SetActive(false);
            var inverse = spline.GetComponent<OutlineConfig>()?.inverse ?? false;
            foreach (var curve in GameUtility.ToMultiCurves(spline, inverse))
                foreach (var p in curve.points)
                    bound = Union(bound, p, Vector2.Zero);
            colorAreaBounds.Add(bound);
        }

        cameraFitInstantly = true;
        galleryStartIndex = System.Math.Min(stepBegin, colorAreaInstances.Count);
        Log.Info($"gallery '{idLevelGallery}': {colorAreaInstances.Count} regions, starting at {galleryStartIndex}");
        _gallerySequence = StartSequence(GalleryPlaySequence(galleryStartIndex));
        timeFromLevelStart = Time.RealtimeSinceStartup;
    }

    /// <summary>Frames <paramref name="position"/> at camera size <paramref name="targetOrthographicSize"/>.</summary>
    public void FitCameraGallery(Vector2 position, int targetOrthographicSize) => cameraMotion?.Fit(position, targetOrthographicSize);

    private IEnumerator GalleryPlaySequence(int startIndex)
    {
        drawMode = DrawMode.Gallery;
        pencilInstance?.SetMode(DrawMode.Color);
        if (IsLoadingScreenShowing()) yield return Wait.While(IsLoadingScreenShowing); // checked without moving the frame

        ShowDecorations();
        foreach (var a in colorAreaInstances) a.SceneObject.SetActive(true);
        foreach (var a in unusedColorAreaInstances) a.SceneObject.SetActive(true);

        var hud = playHud;
        for (var i = 0; i < colorAreaInstances.Count; i++)
        {
            var area = colorAreaInstances[i];
            if (i < startIndex)
            {
                // Confirmed in an earlier sitting: shown at once in its first colour, or the one the player picked for it.
                canDraw = false;
                colorAreaCompleted = false;
                currentColorAreaIndex = i;
                currentColorArea = area;
                area.SetPatternEnabled(false);
                area.SetAsColorDrawMask(false);
                var earlier = GalleryColors.Resolve(idLevelGallery, i, area.colorA);
                area.FillWithColor(earlier);
                recording.Fill(RecordingTime, i, earlier);
                continue;
            }
            if (isDoneGallery) break;

            canDraw = false;
            colorAreaCompleted = false;
            currentColorAreaIndex = i;
            currentColorArea = area;
            var spline = GallerySplineOf(i);
            if (spline?.GetComponent<ColorAreaPoints>() is { } points) points.ApplyTo(area);
            var framing = spline?.GetComponent<GalleryAreaExtension>();
            area.galleryCamPosition = framing?.positionCameraFit ?? DefaultGalleryCamPosition;
            area.targetOrthographicSize = framing?.targetOrthographicSize ?? DefaultGalleryCamSize;

            area.SetAsColorDrawMask(true);
            pencilInstance?.Hide(0.6f);
            currentBound = colorAreaBounds[ColorSplineIndexOf(i)];
            StatExtension.stepGallery = i;
            FitCamera(currentBound, true, true);
            FitCameraGallery(area.galleryCamPosition, area.targetOrthographicSize);
            hud?.SetColors(area.colorA, area.colorB, area.colorC);
            if (hud is not null) hud.ChooseColor(0);
            else OnColorChoosen(area.colorA, 0);
            area.SetPatternEnabled(true);
            isSetPattern = true;

            if (i - startIndex >= GalleryRegionsBeforeAds) AdsUtility.ShowInterstitial("draw_gallery_color_done", null);

            yield return Wait.Until(() => area.isCompleted);
            hud?.SetColorDrawDoneButtonEnabled(true);
            yield return UntilColorAreaCompleted;
            area.SetAsColorDrawMask(false);
            canDraw = false;
        }
        currentColorAreaIndex++;

        // Every region was confirmed before this sitting (a record saved at the last step but
        // not marked finished): the picture is done, not left waiting for a press.
        if (!isDoneGallery && startIndex >= colorAreaInstances.Count)
        {
            isDoneGallery = true;
            OnWin();
        }
    }

    private Spline? GallerySplineOf(int playableIndex)
    {
        if (levelInstance is null) return null;
        var k = ColorSplineIndexOf(playableIndex);
        return k >= 0 && k < levelInstance.colorSplines.Count ? levelInstance.colorSplines[k] : null;
    }

    private GalleryData? CurrentGalleryData() =>
        UserData.current?.galleryDatas.FirstOrDefault(g => string.Equals(g.id, idLevelGallery, StringComparison.Ordinal));

    // The step stored for a picture counts the regions confirmed, so a picture resumed after a
    // crash starts at the first region not yet confirmed.
    private void SaveGalleryStep(int confirmed)
    {
        if (CurrentGalleryData() is { } data) data.stepLevel = System.Math.Max(data.stepLevel, confirmed);
        StatExtension.stepGallery = confirmed;
        UserData.Save();
        GalleryStepSaved?.Invoke(idLevelGallery, confirmed);
    }

    private void WinGallery()
    {
        playHud?.ShowWin(true);
        FitCamera(currentBound, false, true);
        if (CurrentGalleryData() is { } data)
        {
            data.isCompleted = true;
            data.stepLevel = colorAreaInstances.Count;
        }
        StatExtension.stepGallery = colorAreaInstances.Count;
        UserData.Save();
        AppEventTracker.PushEvent_LevelGalleryStatus(UserData.current?.level ?? 1, false, Time.RealtimeSinceStartup - timeFromLevelStart);
        Log.Info($"gallery '{idLevelGallery}' finished");
        KeepInAlbum(1f);
        GalleryWon?.Invoke(idLevelGallery);
    }
}
