using System.Collections;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Services;

namespace TraceTint.Game.Levels;

// The play sequence of a normal level (tracing, transition, painting), the callbacks that drive
// the painting stage, and the back step.
public sealed partial class Script
{
    private static readonly Color OpaqueWhite = new(1, 1, 1, 1);
    private static readonly Color TransparentWhite = new(1, 1, 1, 0);

    private bool IsLoadingScreenShowing() => loadingScreen is { ActiveSelf: true };

    // Made once: they are waited on at the very frame an outline or a region is finished.
    private WaitInstruction? _untilOutlineCompleted, _untilColorAreaCompleted;
    private WaitInstruction UntilOutlineCompleted => _untilOutlineCompleted ??= Wait.Until(() => outlineCompleted);
    private WaitInstruction UntilColorAreaCompleted => _untilColorAreaCompleted ??= Wait.Until(() => colorAreaCompleted);

    /// <summary>
    /// One pass through a level: every outline from <paramref name="startOutlineIndex"/> on is
    /// traced, then every region from <paramref name="startColorAreaIndex"/> on is painted.
    /// <paramref name="callFromReset"/> resets each outline and region before use (the back step);
    /// <paramref name="isBackPreviewStage"/> re-applies each region's authored colours first.
    /// Runs at once up to its first wait; stopped by <see cref="ClearLevel"/> and the back step.
    /// </summary>
    private IEnumerator PlaySequence(int startOutlineIndex, int startColorAreaIndex, bool callFromReset, bool isBackPreviewStage)
    {
        if (IsLoadingScreenShowing()) yield return Wait.While(IsLoadingScreenShowing); // checked without moving the frame
        if (!callFromReset) Log.Info($"level {UserData.current?.level}: tracing starts");

        if (callFromReset && startOutlineIndex == masterOutlineInstances.Count - 1 && startColorAreaIndex == 0)
        {
            // Stepped back from painting into tracing: the decorations go again.
            decorSpriteMaterial.KillTweens();
            decorSpriteMaterial.SetColor(shaderId_Color, OpaqueWhite);
            decorSpriteMaterial.TweenColor(shaderId_Color, TransparentWhite, 0.7f).SetOwner(this).OnComplete(() =>
            {
                foreach (var o in decorOutlines) o.SceneObject.SetActive(false);
                foreach (var s in decorSpriteRenderers) s.SceneObject.SetActive(false);
            });
            playHud?.HideColorButtons();
        }

        playHud?.SetColorDrawDoneButtonEnabled(false);
        drawMode = DrawMode.Line;
        pencilInstance?.SetMode(DrawMode.Line);

        var dotColor = dotMaterial.GetColor(shaderId_Color).WithAlpha(1f);
        var dotColorClear = dotColor.WithAlpha(0f);

        startLineMark?.SceneObject.SetActive(false);
        endLineMark?.SceneObject.SetActive(false);
        foreach (var o in masterOutlineInstances) o.SetDotsVisible(false);
        foreach (var a in colorAreaInstances) a.SetPatternEnabled(false);
        foreach (var a in unusedColorAreaInstances) a.SetPatternEnabled(false);
        if (startOutlineIndex < masterOutlineInstances.Count)
        {
            // Back into tracing: the regions show again from the transition on, or their blank
            // paper would sit inside the outline being traced.
            foreach (var a in colorAreaInstances) a.SceneObject.SetActive(false);
            foreach (var a in unusedColorAreaInstances) a.SceneObject.SetActive(false);
        }

        // ---- tracing ----
        for (var i = System.Math.Max(0, startOutlineIndex); i < masterOutlineInstances.Count; i++)
        {
            canDraw = false;
            outlineCompleted = false;
            vibrateOnLineCompleted = true;
            currentMasterOutlineIndex = i;
            var outline = currentMasterOutline = masterOutlineInstances[i];
            if (callFromReset) outline.ResetState();

            outline.SceneObject.SetActive(true);
            currentColor = Color.Black;
            pencilInstance?.SetColor(Color.Black);
            pencilInstance?.SetStartPositionAndRotation(outline.startPosition, 0f, 0.4f, true);
            canDraw = true;

            outline.SetDotsVisible(true);
            dotMaterial.KillTweens();
            dotMaterial.SetColor(shaderId_Color, dotColorClear);
            dotMaterial.TweenColor(shaderId_Color, dotColor, 0.6f).SetOwner(this);

            if (startLineMark is not null)
            {
                startLineMark.Transform.Position = new System.Numerics.Vector3(outline.startPosition, 0);
                startLineMark.Show(0f);
            }
            if (endLineMark is not null)
            {
                endLineMark.Transform.Position = new System.Numerics.Vector3(outline.endPosition, 0);
                endLineMark.Hide(true);
            }

            currentLineDrawDistance = 0f;
            endMarkShown = false;
            currentBound = masterOutlineBounds[currentMasterOutlineIndex];
            FitCamera(currentBound, true, false);

            yield return Wait.Until(outline.IsCompleted);
            endLineMark?.Hide(true);
            popSFX?.Play();

            yield return UntilOutlineCompleted;
            outline.SetDotsVisible(true);
        }

        // ---- transition ----
        currentMasterOutlineIndex++;
        ShowDecorations();
        drawMode = DrawMode.Color;
        foreach (var a in colorAreaInstances) a.SceneObject.SetActive(true);
        foreach (var a in unusedColorAreaInstances) a.SceneObject.SetActive(true);

        // ---- painting ----
        for (var j = System.Math.Max(0, startColorAreaIndex); j < colorAreaInstances.Count; j++)
        {
            canDraw = false;
            colorAreaCompleted = false;
            currentColorAreaIndex = j;
            var area = currentColorArea = colorAreaInstances[j];

            if (isBackPreviewStage) ReapplyAuthoredColours(area);
            if (drawMode == DrawMode.Gallery)
            {
                currentColorAreaIndex++;
                yield break;
            }
            if (callFromReset) area.ResetState();

            area.SetPatternEnabled(true);
            area.SetAsColorDrawMask(true);
            pencilInstance?.Hide(0.6f);
            // The decorations show from here on: the framing keeps them clear of the HUD too.
            currentBound = WithDecorations(colorAreaBounds[ColorSplineIndexOf(j)]);
            FitCamera(currentBound, true, false);
            playHud?.ShowColorButtons();
            playHud?.SetColors(area.colorA, area.colorB, area.colorC);

            yield return Wait.Until(() => area.isCompleted);
            playHud?.SetColorDrawDoneButtonEnabled(true);
            yield return UntilColorAreaCompleted;
            area.SetAsColorDrawMask(false);
            canDraw = false;
        }

        currentColorAreaIndex++;
        // A picture with nothing to paint would otherwise wait for a done press that never comes.
        if (colorAreaInstances.Count == 0 && !isLevelWon)
        {
            isDoneGallery = true;
            OnWin();
        }
    }

    // The bounds list has one entry per colour spline, playable or not; find region j's entry.
    private int ColorSplineIndexOf(int playableIndex)
    {
        if (levelInstance is null) return System.Math.Min(playableIndex, colorAreaBounds.Count - 1);
        var seen = -1;
        for (var k = 0; k < levelInstance.colorSplines.Count; k++)
        {
            if (levelInstance.colorSplines[k].GetComponent<ColorAreaPoints>() is null) continue;
            if (++seen == playableIndex) return System.Math.Min(k, colorAreaBounds.Count - 1);
        }
        return colorAreaBounds.Count - 1;
    }

    private void ReapplyAuthoredColours(ColorArea area)
    {
        if (levelInstance is null) return;
        var splines = levelInstance.colorSplines;
        // Region j is the j-th spline that carries colour data: the list of regions skips display-only splines.
        var k = ColorSplineIndexOf(currentColorAreaIndex);
        if (k < 0 || k >= splines.Count) return;
        if (splines[k].GetComponent<ColorAreaPoints>() is { } points) points.ApplyTo(area);
    }

    /// <summary>HUD callback: colour <paramref name="c"/> (button <paramref name="index"/>) was chosen for the current region; painting opens 0.6 s later.</summary>
    public void OnColorChoosen(Color c, int index)
    {
        if (currentColorArea is not { } area) return;
        pencilInstance?.SetColor(c);
        currentColor = c;
        pencilInstance?.SetStartPositionAndRotation(area.startPos, 0f, 0.6f, false);
        if (pencilInstance?.translationPivot is { } pivot) pivot.LocalScale = new System.Numerics.Vector3(1.3f);
        if (drawMode != DrawMode.Gallery) area.SetPatternEnabled(false);
        colorDrawMaterial.SetColor(shaderId_Color, c);
        textureDrawMaterial.SetColor(shaderId_Color, c);
        area.chooseRightColor = index == area.rightColorIndex;
        recording.Colour(RecordingTime, currentColorAreaIndex, c);
        ActiveDrawDelayed(0.6f);
    }

    /// <summary>Opens the input gate after <paramref name="delayed"/> seconds, aiming the painting pencil where it stands then.</summary>
    public void ActiveDrawDelayed(float delayed) => _activeDrawDelayed = StartSequence(ActiveDrawDelayedRoutine(delayed));

    private IEnumerator ActiveDrawDelayedRoutine(float delayed)
    {
        yield return Wait.Seconds(delayed);
        canDraw = true;
        if (pencilInstance is not null) pencilTargetPosition = pencilInstance.GetPosition();
    }

    /// <summary>HUD callback of the done control: the current region is flooded with its colour; the last one wins the level.</summary>
    public void OnDrawColorDone()
    {
        if (currentColorArea is not { } area || colorAreaCompleted) return;
        colorAreaCompleted = true;
        playHud?.SetColorDrawDoneButtonEnabled(false);
        recording.Fill(RecordingTime, currentColorAreaIndex, area.drawMaterial?.GetColor(ColorArea.ColorId) ?? Color.White);
        area.Fill();
        if (currentColorAreaIndex < colorAreaInstances.Count - 1)
        {
            isDoneGallery = false;
            praiseEffect?.Play(area.GetRandomAreaPoint(), false);
            if (drawMode == DrawMode.Gallery) SaveGalleryStep(currentColorAreaIndex + 1);
        }
        else
        {
            isDoneGallery = true;
            OnWin();
        }
        pencilInstance?.Hide(0.6f);
    }

    /// <summary>Whether the back control can act now: a normal level is in play and not yet won.</summary>
    public bool CanGoBack => levelInstance is not null && drawMode != DrawMode.Gallery && !isLevelWon;

    /// <summary>
    /// The back control: one step back (the current outline or region again, or the one before
    /// when nothing was drawn yet), after an interstitial from <c>minLevelShowForceAds</c> on.
    /// Not offered in gallery runs, whose sequence nothing here could restart, nor after the win.
    /// </summary>
    public void BackToPreviewStage()
    {
        if (!CanGoBack)
        {
            Log.Info($"{nameof(BackToPreviewStage)}: no back step now ({(levelInstance is null ? "no level" : drawMode == DrawMode.Gallery ? "gallery run" : "level won")})");
            return;
        }
        if (User.level < RemoteConfigControl.minLevelShowForceAds) BackStep();
        else AdsUtility.ShowInterstitial("back_stage", BackStep);
    }

    private void BackStep()
    {
        if (!CanGoBack) return; // the level changed while the ad was up
        // The music playlist keeps running: stopping its pending advance would leave the game silent.
        StopSequence(_playSequence);
        StopSequence(_activeDrawDelayed);
        _playSequence = _activeDrawDelayed = null;

        if (drawMode == DrawMode.Color)
        {
            var j = currentColorAreaIndex;
            if (currentColorArea is null || currentColorArea.GetDrawLength() <= 0f)
            {
                if (j <= 0)
                {
                    currentColorAreaIndex = 0;
                    j = 0;
                    currentMasterOutlineIndex = System.Math.Max(0, masterOutlineInstances.Count - 1);
                }
                else
                {
                    j--;
                    currentColorAreaIndex = j;
                }
            }
            recording.Rewind(currentMasterOutlineIndex < masterOutlineInstances.Count ? currentMasterOutlineIndex : null, j);
            _playSequence = StartSequence(PlaySequence(currentMasterOutlineIndex, j, true, true));
        }
        else if (drawMode == DrawMode.Line)
        {
            if (currentMasterOutline is null || currentMasterOutline.GetDrawLength() <= 0f)
            {
                currentMasterOutlineIndex = System.Math.Max(0, currentMasterOutlineIndex - 1);
                if (currentMasterOutlineIndex < masterOutlineInstances.Count) currentMasterOutline = masterOutlineInstances[currentMasterOutlineIndex];
            }
            recording.Rewind(currentMasterOutlineIndex, null);
            _playSequence = StartSequence(PlaySequence(currentMasterOutlineIndex, currentColorAreaIndex, true, false));
        }
    }

    /// <summary>Hides the markers and fades the decorations in: the painting stage's opening, for levels and gallery pictures.</summary>
    private void ShowDecorations()
    {
        startLineMark?.Hide(false);
        endLineMark?.Hide(true);
        foreach (var o in decorOutlines) o.SceneObject.SetActive(true);
        foreach (var s in decorSpriteRenderers) s.SceneObject.SetActive(true);
        decorSpriteMaterial.KillTweens();
        decorSpriteMaterial.SetColor(shaderId_Color, TransparentWhite);
        decorSpriteMaterial.TweenColor(shaderId_Color, OpaqueWhite, 0.4f).SetOwner(this);
    }
}

