using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Services;

namespace TraceTint.Game.Levels;

// Level loading and clearing: building a normal level from its template, tearing it down, the
// pencil, the avatar and camera framing.
public sealed partial class Script
{
    /// <summary>The empty box that any first union replaces.</summary>
    private static readonly Vector4 EmptyBound = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    /// <summary>A new instance of the template chosen by the player record (see <see cref="LevelChoice"/>); null when the catalogue has none.</summary>
    public LevelController? GetLevelInstance(int levelGallery, bool isChoosenGallery, bool isEventLevel, string idLevelGallery)
    {
        if (levelCollection is null)
        {
            Log.Error($"{nameof(GetLevelInstance)}: the level catalogue is not loaded");
            return null;
        }
        return LevelChoice.GetLevelInstance(levelCollection, User, levelGallery, isChoosenGallery, isEventLevel, idLevelGallery, FillThemeDatas, Runtime);
    }

    /// <summary>The normal-sequence template for the current level and country.</summary>
    public LevelTemplate? GetLevelNormal() => levelCollection is null ? null : LevelChoice.GetLevelNormal(levelCollection, User);

    public static string[] SplitCamelCase(string input) => LevelChoice.SplitCamelCase(input);

    // The level choice can come before the theme screen was ever opened (a fresh record): fill an
    // empty theme list as the screen does, from the themes it offers.
    private void FillThemeDatas() => ThemeNames.InitThemeData(User, ThemeNames.Offered(themeItems));

    /// <summary>
    /// Builds the normal level the player record points at and starts its play sequence: outlines
    /// and regions are created inactive, the HUD's top bar is filled, the level start is reported.
    /// Callers clear the previous level first.
    /// </summary>
    public void LoadLevel()
    {
        var user = User;
        var hud = playHud;
        if (user.level == 2) user.isNotifySkin = true;
        hud?.SetNotificationSkinPen(user.isNotifySkin);

        if (string.Equals(user.currentCountry, "us", StringComparison.OrdinalIgnoreCase) || string.Equals(user.currentCountry, "uk", StringComparison.OrdinalIgnoreCase))
            hud?.DisableButtonTheme();
        else
            hud?.SetEnableButtonTheme(user.level > 20);

        AdsUtility.SetBannerVisible(true);
        SetAvatarPlayer();
        user.isGalleryMode = false;
        currentMasterOutlineIndex = 0;
        currentColorAreaIndex = 0;
        isLevelWon = false;
        isDoneGallery = false;
        StartRecording();

        levelInstance = GetLevelInstance(0, false, false, "");
        if (levelInstance is null)
        {
            Log.Error($"{nameof(LoadLevel)}: no picture for level {user.level}; nothing to play");
            return;
        }
        GetPencilInstance();

        var bound = EmptyBound;
        foreach (var spline in levelInstance.outlineSplines)
        {
            spline.RebuildImmediate();
            var outline = masterOutlinePrefab();
            var inverse = spline.GetComponent<OutlineConfig>()?.inverse ?? false;
            outline.Initialize(GameUtility.ToMultiCurves(spline, inverse));
            outline.SceneObject.SetActive(false);
            masterOutlineInstances.Add(outline);
            bound = Union(bound, outline.center, outline.size);
            masterOutlineBounds.Add(bound);
        }

        foreach (var spline in levelInstance.decorOutlineSplines)
        {
            spline.RebuildImmediate();
            var outline = masterOutlinePrefab();
            outline.Initialize(GameUtility.ToMultiCurves(spline, false));
            var authored = spline.GetComponent<DecorStroke>();
            outline.SetLineMaterial(DecorMaterial(authored?.color));
            outline.SetWidth(authored?.width ?? SubOutline.DecorLineWidth);
            // The caps take the material's colour as the line does (theirs multiplies it).
            foreach (var stroke in outline.subOutlines)
            {
                if (stroke.startDot is not null) stroke.startDot.color = Color.White;
                if (stroke.endDot is not null) stroke.endDot.color = Color.White;
            }
            outline.SetDotsVisible(false); // decoration is never traced: no guide
            outline.SceneObject.SetActive(false);
            outline.ForceCompleted();
            decorOutlines.Add(outline);
        }

        foreach (var sprite in levelInstance.decorSpriteRenderers)
        {
            sprite.sharedMaterial = decorSpriteMaterial;
            sprite.SceneObject.SetActive(false);
            decorSpriteRenderers.Add(sprite);
        }

        foreach (var spline in levelInstance.colorSplines)
        {
            var area = BuildColorArea(spline, levelInstance.useColorBound);
            area.SceneObject.SetActive(false);
            bound = Union(bound, area.center, area.size);
            colorAreaBounds.Add(bound);
        }

        currentMasterOutline = masterOutlineInstances.Count > 0 ? masterOutlineInstances[0] : null;
        if (currentMasterOutline is null) Log.Warning($"{nameof(LoadLevel)}: '{levelInstance.Name}' has no outline; play starts with its regions");
        cameraFitInstantly = true;
        _playSequence = StartSequence(PlaySequence(0, 0, false, false));

        hud?.SetLevelStart(null, currentAvatar, levelInstance.slogan);
        RequestLevelIcon(levelInstance);
        // Region targets the last levels gave back and this one did not take are freed: pictures differ in size.
        Graphics.Of(Runtime).Pool.ReleaseIdle();
        Runtime.Get<MemoryTrim>()?.PlayMoved();
        hud?.SetTextLevel(user.level, null);
        var themed = !string.Equals(user.currentThemes, LevelChoice.NormalTheme, StringComparison.Ordinal)
                     && user.themeDatas.Any(d => string.Equals(d.nameTheme, user.currentThemes, StringComparison.Ordinal));
        hud?.SetTextLevel(user.level, themed ? LevelChoice.ThemeDisplayText(user.currentThemes) : null);

        if (user.level == 2) AdsManagerAdmob.Instance.LoadBannerAdNoneDelay();

        timeFromLevelStart = Time.RealtimeSinceStartup;
        AppEventTracker.PushEvent_LevelStatus(user.level, true, 0);
        winCard?.Stop();
        ReadAhead(1);
    }

    /// <summary>The decoration material in <paramref name="color"/>: the shared one when none is authored, else one per colour for this level.</summary>
    private Material DecorMaterial(Color? color)
    {
        if (color is not { } c) return decorOutlineMaterial;
        foreach (var m in _decorMaterials)
            if (m.GetColor(shaderId_Color) == c) return m;
        var made = new Material(decorOutlineMaterial) { name = "DecorStroke " + c };
        made.SetColor(shaderId_Color, c);
        _decorMaterials.Add(made);
        return made;
    }

    private readonly List<Material> _decorMaterials = new();

    /// <summary>The level's icon art, once it has been rasterised (null before).</summary>
    internal Sprite? LevelIcon() => _levelIcon;

    private Sprite? _levelIcon;

    /// <summary>
    /// This script's own icons (not shared art), newest last: the one shown and the one before,
    /// which the last level's results card may still show as it closes. Older ones are destroyed.
    /// </summary>
    private readonly Queue<Sprite> _ownIcons = new();

    private const int OwnIconsKept = 2;

    // The icon is the picture itself, rasterised: a worker does it, and the top bar shows it when
    // it is ready, unless another level has been loaded by then. Each level's icon is a fresh
    // texture, let go two levels later.
    private void RequestLevelIcon(LevelController level)
    {
        _levelIcon = null;
        if (level.icon is not { } icon) return;
        art?.RequestFresh(icon.path, Runtime, (sprite, own) =>
        {
            if (IsDestroyed || !ReferenceEquals(levelInstance, level))
            {
                if (own) (sprite?.texture as Texture2D)?.Destroy();
                return;
            }
            _levelIcon = sprite;
            playHud?.SetLevelIcon(sprite);
            if (!own || sprite is null) return;
            _ownIcons.Enqueue(sprite);
            while (_ownIcons.Count > OwnIconsKept) (_ownIcons.Dequeue().texture as Texture2D)?.Destroy();
        });
    }

    private void ReleaseLevelIcons()
    {
        while (_ownIcons.Count > 0) (_ownIcons.Dequeue().texture as Texture2D)?.Destroy();
        _levelIcon = null;
    }

    /// <summary>One region from a colour spline (its rings are the spline and its child splines), filed as playable or display-only.</summary>
    private ColorArea BuildColorArea(Spline spline, bool useColorBound)
    {
        spline.RebuildImmediate();
        var area = colorAreaPrefab();
        if (spline.Transform.ChildCount > 0)
        {
            var rings = new List<Vector2[]> { GameUtility.GetSampleVector2Positions(spline, false) };
            foreach (var child in spline.Transform.Children)
            {
                if (child.SceneObject.GetComponent<Spline>() is not { } ring) continue;
                ring.RebuildImmediate();
                rings.Add(GameUtility.GetSampleVector2Positions(ring, false));
            }
            area.Initialize(rings, useColorBound);
        }
        else
        {
            area.Initialize(GameUtility.GetSampleVector2Positions(spline, false), useColorBound);
        }

        if (spline.GetComponent<ColorAreaPoints>() is { } points)
        {
            points.ApplyTo(area);
            colorAreaInstances.Add(area);
        }
        else
        {
            area.Enabled = false;
            unusedColorAreaInstances.Add(area);
        }
        return area;
    }

    private static Vector4 Union(Vector4 bound, Vector2 center, Vector2 size)
    {
        var min = center - size / 2f;
        var max = center + size / 2f;
        return new Vector4(MathF.Min(bound.X, min.X), MathF.Min(bound.Y, min.Y), MathF.Max(bound.Z, max.X), MathF.Max(bound.W, max.Y));
    }

    /// <summary>Stops the play sequences and destroys everything the level built. The pencil, the markers, the draw mode and the record stay.</summary>
    public void ClearLevel()
    {
        StopSequence(_playSequence);
        StopSequence(_gallerySequence);
        // A colour chosen just before the level ended must not open the next level's gate.
        StopSequence(_activeDrawDelayed);
        _playSequence = _gallerySequence = _activeDrawDelayed = null;

        if (levelInstance is not null)
        {
            Runtime.DestroyImmediate(levelInstance.SceneObject);
            levelInstance = null;
        }
        foreach (var o in masterOutlineInstances) o.SceneObject.Destroy();
        foreach (var a in colorAreaInstances) a.SceneObject.Destroy();
        foreach (var a in unusedColorAreaInstances) a.SceneObject.Destroy();
        foreach (var o in decorOutlines) o.SceneObject.Destroy();
        masterOutlineInstances.Clear();
        colorAreaInstances.Clear();
        unusedColorAreaInstances.Clear();
        decorOutlines.Clear();
        _decorMaterials.Clear();
        decorSpriteRenderers.Clear();
        colorAreaBounds.Clear();
        masterOutlineBounds.Clear();
        currentMasterOutline = null;
        currentColorArea = null;
        playHud?.HideColorButtons();
    }

    /// <summary>Replaces the pencil with one of the chosen pen skin (the first template when none matches).</summary>
    public void GetPencilInstance()
    {
        foreach (var existing in Runtime.FindObjectsOfType<PencilController>(includeInactive: true).ToList())
            Runtime.DestroyImmediate(existing.SceneObject);
        pencilInstance = null;
        if (pencilPrefabs.Count == 0)
        {
            Log.Error($"{nameof(GetPencilInstance)}: the scene has no pencil templates");
            return;
        }
        var id = UserData.current?.idCurrentPen;
        var template = pencilPrefabs.FirstOrDefault(p => string.Equals(p.idPen, id, StringComparison.Ordinal)) ?? pencilPrefabs[0];
        pencilInstance = template.Instantiate(Runtime);
        pencilInstance.sizingCamera = mainCamera;
    }

    /// <summary>After another pen was chosen: a new pencil in the current mode and colour.</summary>
    public void ReloadPencilInstance()
    {
        GetPencilInstance();
        pencilInstance?.SetMode(drawMode);
        pencilInstance?.SetColor(currentColor);
    }

    /// <summary>Picks the avatar and its name at random from the "Avatar" set; with none, the previous ones stay.</summary>
    public void SetAvatarPlayer()
    {
        if (avatarSprites.Length == 0) return;
        var art = avatarSprites[Runtime.Random.Range(0, avatarSprites.Length)];
        currentPlayerName = Path.GetFileNameWithoutExtension(art.path);
        var name = currentPlayerName;
        this.art?.Request(art.path, Runtime, sprite =>
        {
            // A later pick (the next level loaded meanwhile) wins.
            if (IsDestroyed || !string.Equals(currentPlayerName, name, StringComparison.Ordinal)) return;
            currentAvatar = sprite;
            playHud?.SetAvatar(sprite);
        });
    }

    /// <summary><paramref name="bound"/> grown by every decoration outline (with its stroke) and decoration sprite.</summary>
    public Vector4 WithDecorations(Vector4 bound)
    {
        foreach (var o in decorOutlines)
            bound = Union(bound, o.center, o.size + new Vector2(o.lineWidth));
        // The authored boxes: a sprite's art may still be rasterising, and its box is known anyway.
        if (decorSpriteRenderers.Count > 0 && levelInstance?.template is { } template)
            foreach (var d in template.decorSprites)
                bound = Union(bound, d.position, d.size);
        return bound;
    }

    /// <summary>The whole picture: every outline, region and decoration.</summary>
    public Vector4 WholePictureBound()
    {
        var bound = colorAreaBounds.Count > 0 ? colorAreaBounds[^1] : masterOutlineBounds.Count > 0 ? masterOutlineBounds[^1] : EmptyBound;
        return WithDecorations(bound);
    }

    /// <summary>Frames <paramref name="bound"/> (min x, min y, max x, max y): at once after a level loads, over 0.5 s afterwards.</summary>
    public void FitCamera(Vector4 bound, bool playState, bool isGallery)
    {
        var center = new Vector2((bound.X + bound.Z) / 2f, (bound.Y + bound.W) / 2f);
        // The boxes are of the strokes' centre lines: leave room for the strokes themselves.
        var size = new Vector2(bound.Z - bound.X, bound.W - bound.Y) + new Vector2(2f * SubOutline.TemplateLineWidth);
        cameraMotion?.Fit(center, size, playState, cameraFitInstantly ? 0f : 0.5f, isGallery);
        cameraFitInstantly = false;
    }

    /// <summary>The pen screen closed: the pen badge follows the record.</summary>
    public void OnSkinPopupClosed() => playHud?.SetNotificationSkinPen(User.isNotifySkin);
}
