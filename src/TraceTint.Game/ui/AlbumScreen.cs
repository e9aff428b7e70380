using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SkiaSharp;
using TraceTint.Engine;
using TraceTint.Game.Albums;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// Builds the "My pictures" screen with the screen kit: a list screen whose grid holds the
/// album's pictures newest first (as many columns as the width holds), and a viewer popup over
/// it that shows one picture large with its date and accuracy, and offers its replay, a copy
/// to the pictures folder and the favourite mark. The controls sit below the picture, never on it.
/// </summary>
public static class AlbumScreen
{
    public const string Title = "MY PICTURES";

    public static readonly Vector2 EntrySize = new(460f, 540f);
    private static readonly Vector2 ThumbSize = new(420f, 420f);

    /// <summary>The viewer's picture area (canvas units).</summary>
    public static readonly Vector2 PictureArea = new(900f, 1000f);

    /// <summary>
    /// The viewer: its panel, and from the panel's top down (below the title) the framed picture,
    /// the line under it, the replay and save buttons side by side, the favourite button and the
    /// status line, each with the gap above it.
    /// </summary>
    public static readonly Vector2 ViewerSize = new(1000f, 1660f);
    public const float ViewerTop = 170f, PictureFrameBorder = 10f;
    public static readonly Vector2 InfoSize = new(940f, 70f), ActionSize = new(420f, 120f), FavouriteSize = new(420f, 110f), StatusSize = new(960f, 80f);
    public const float InfoGap = 25f, ActionsGap = 20f, ActionSpacing = 30f, FavouriteGap = 20f, StatusGap = 10f;

    public static AlbumPopup Build(RectTransform canvas, PlayUIController? hud, Script? script)
    {
        var root = UIObjects.Create("Album", canvas).Stretch();
        var popup = new AlbumPopup { script = script };

        var screen = popup.screen = UIKit.ListScreen(root, "AlbumScreen", Title);
        screen.Back.onClick.AddListener(popup.Close);
        popup.emptyLabel = UIKit.Label(screen.ListArea, "Empty", new Vector2(0f, 200f), new Vector2(900f, 200f), 44, UIKit.Ink);
        popup.emptyLabel.text = "Finish a picture and it is kept here,\nin your colours.";
        popup.emptyLabel.SceneObject.SetActive(false);

        var viewer = popup.viewer = UIKit.Popup(root, "AlbumViewer", ViewerSize, "MY PICTURE");
        var body = UIObjects.Create("Body", viewer.Panel).Stretch();
        var column = body.Add<FlowLayout>();
        column.childAlignment = TextAnchor.UpperCenter;
        column.padding = new Insets(0f, ViewerTop, 0f, 0f);

        // The frame, the picture and the replay that takes its place, one over another.
        var stack = UIObjects.Create("PictureStack", body).Anchor(UIKit.Centre, PictureArea + new Vector2(2f * PictureFrameBorder, 2f * PictureFrameBorder));
        stack.Add<PaddingLayout>().childAlignment = TextAnchor.MiddleCenter;
        var frame = UIKit.Panel(stack, "PictureFrame", UIKit.Centre, Vector2.Zero, stack.sizeDelta, UISprites.RoundedRect, new Color(0.94f, 0.94f, 0.96f));
        frame.raycastTarget = false;
        popup.picture = UIKit.Picture(stack, "Picture", PictureArea);
        var replayRt = UIObjects.Create("Replay", stack).Anchor(UIKit.Centre, PictureArea);
        popup.replayImage = replayRt.Add<RawImage>();
        popup.replayImage.raycastTarget = false;
        popup.replayImage.SceneObject.SetActive(false);

        popup.info = UIKit.Label(body, "Info", Vector2.Zero, InfoSize, 40, UIKit.Ink, FontStyle.Bold);
        Gap(popup.info.rectTransform, InfoGap);
        var actions = UIObjects.Create("Actions", body).Anchor(UIKit.Centre, Vector2.Zero);
        var row = actions.Add<FlowLayout>();
        row.direction = FlowDirection.Horizontal;
        row.spacing = ActionSpacing;
        row.autoSize = Axes.Both;
        Gap(actions, ActionsGap);
        (popup.replayButton, _) = UIKit.PillButton(actions, "ButtonReplay", UIKit.Centre, Vector2.Zero, ActionSize, "replay", "REPLAY", UIKit.Calm);
        popup.replayButton.onClick.AddListener(popup.Replay);
        (popup.saveButton, _) = UIKit.PillButton(actions, "ButtonSave", UIKit.Centre, Vector2.Zero, ActionSize, "done", "SAVE PNG", UIKit.Go);
        popup.saveButton.onClick.AddListener(popup.SaveAsPng);
        (popup.favouriteButton, var favFace) = UIKit.PillButton(body, "ButtonFavourite", UIKit.Centre, Vector2.Zero, FavouriteSize, "star-empty", "FAVOURITE", UIKit.Accent);
        Gap(favFace.rectTransform, FavouriteGap);
        popup.favouriteIcon = favFace.rectTransform.Find("Icon")?.SceneObject.GetComponent<Image>();
        popup.favouriteButton.onClick.AddListener(popup.ToggleFavourite);
        popup.status = UIKit.Label(body, "Status", Vector2.Zero, StatusSize, 28, UIKit.Ink);
        Gap(popup.status.rectTransform, StatusGap);
        column.Apply();
        viewer.Fade.onClosed.AddListener(popup.OnViewerClosed);

        // Below where the save's own notice would stand, so both can be read when the disk refuses everything.
        var noticePanel = UIKit.Panel(root, "Notice", UIKit.TopCentre, new Vector2(0f, -540f), new Vector2(940f, 170f), UISprites.RoundedRect, new Color(1f, 0.95f, 0.93f, 0.96f));
        noticePanel.raycastTarget = false;
        popup.notice = UIKit.Label(noticePanel.rectTransform, "Text", Vector2.Zero, new Vector2(900f, 150f), 30, UIKit.Alert, FontStyle.Bold);
        noticePanel.SceneObject.SetActive(false);

        if (hud is not null) hud.albumPopup = popup;
        // A replay draws on a layer of its own, through its own camera only.
        if (script?.mainCamera is { } main) main.cullingMask &= ~(1 << PictureReplay.Layer);
        return root.SceneObject.AddComponent(popup);
    }

    /// <summary>Keeps <paramref name="gap"/> clear above a piece of the viewer's column.</summary>
    private static void Gap(RectTransform piece, float gap) => piece.Add<LayoutElement>().margin = new Insets(0f, gap, 0f, 0f);

    // An entry: how far above its middle the picture's centre stands, the date's box and its distance below the picture (centre to centre), the favourite's star.
    private const float EntryPictureRise = 40f, PictureToDate = 260f;
    private static readonly Vector2 EntryDateSize = new(440f, 60f);
    private static readonly Vector2 StarInset = new(-12f, -12f), StarSize = new(80f, 80f);

    /// <summary>One grid entry: the picture, its date below, a star when it is a favourite.</summary>
    internal static AlbumEntryView BuildEntry(RectTransform cell, AlbumEntry entry)
    {
        var face = UIKit.Panel(cell, "Face", UIKit.Centre, Vector2.Zero, cell.sizeDelta, UISprites.RoundedRect, Color.White);
        var button = face.rectTransform.Add<Button>();
        button.transition = SelectionTransition.Scale;
        // The picture a little above the entry's middle, its date under it; the star in the corner.
        var column = face.rectTransform.Add<FlowLayout>();
        column.childAlignment = TextAnchor.UpperCenter;
        column.padding = new Insets(0f, cell.sizeDelta.Y * 0.5f - EntryPictureRise - ThumbSize.Y * 0.5f, 0f, 0f);
        var picture = UIKit.Picture(face.rectTransform, "Picture", ThumbSize);
        var date = UIKit.Label(face.rectTransform, "Date", Vector2.Zero, EntryDateSize, 30, UIKit.Ink);
        date.text = entry.record.DateText();
        UIKit.Below(date.rectTransform, picture.rectTransform, PictureToDate);
        var starArt = UISprites.Icon("star");
        var star = UIKit.Panel(face.rectTransform, "Favourite", UIKit.TopRight, StarInset, StarSize, starArt ?? UISprites.Circle, starArt is null ? UIKit.Accent : Color.White);
        star.SceneObject.AddComponent(new LayoutElement { ignoreLayout = true });
        star.raycastTarget = false;
        star.SceneObject.SetActive(entry.record.favourite);
        column.Apply();
        return new AlbumEntryView(entry, button, picture, star.SceneObject);
    }

    /// <summary>
    /// The picture at <paramref name="path"/> scaled to at most <paramref name="longSide"/> pixels,
    /// as RGBA bytes top row first; null (logged) when it cannot be read. Runs on any thread.
    /// </summary>
    public static (byte[] rgba, int width, int height)? ReadPicture(string path, int longSide)
    {
        try
        {
            using var source = SKBitmap.Decode(path);
            if (source is null)
            {
                Log.Warning($"album: {path} is not a picture that can be read");
                return null;
            }
            var scale = MathF.Min(1f, longSide / (float)Math.Max(source.Width, source.Height));
            var w = Math.Max(1, (int)MathF.Round(source.Width * scale));
            var h = Math.Max(1, (int)MathF.Round(source.Height * scale));
            using var scaled = source.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            if (scaled is null) return null;
            return (scaled.Bytes, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"album: {path} cannot be read ({e.Message})");
            return null;
        }
    }
}

/// <summary>What the screen keeps of one grid entry.</summary>
public sealed record AlbumEntryView(AlbumEntry entry, Button button, Image picture, SceneObject favouriteMark);

/// <summary>
/// The "My pictures" screen at run time (built by <see cref="AlbumScreen.Build"/>): opened from
/// the HUD and the win panel, it lists the album afresh each time and follows it while open;
/// pictures are read off the main thread and shown as they arrive.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "the design's names")]
public sealed class AlbumPopup : Component
{
    public const int ThumbnailSide = 360;

    public Script? script;
    public ListScreenParts screen = null!;
    public PopupParts viewer = null!;
    public Image picture = null!;
    public RawImage replayImage = null!;
    public Text info = null!, status = null!, emptyLabel = null!, notice = null!;
    public Button replayButton = null!, saveButton = null!, favouriteButton = null!;
    public Image? favouriteIcon;

    /// <summary>The grid's entries, newest first, as last built.</summary>
    public List<AlbumEntryView> entries = new();

    /// <summary>The picture open in the viewer.</summary>
    public AlbumEntry? opened;

    public PictureReplay? replay;

    /// <summary>Where the last copy went, for tests.</summary>
    public string? lastSaved;

    private UIList<AlbumEntryView>? _list;
    private readonly List<Texture2D> _textures = new();
    private Album? _album;
    private int _generation;

    public bool IsOpen => screen.Root.SceneObject.ActiveSelf;

    protected override void Start()
    {
        _album = Album.Of(Runtime);
        if (_album is null) return;
        _album.Changed += OnAlbumChanged;
        _album.Failed += OnAlbumFailed;
    }

    protected override void OnDestroy()
    {
        if (_album is not null)
        {
            _album.Changed -= OnAlbumChanged;
            _album.Failed -= OnAlbumFailed;
        }
        DestroyReplay();
        ReleaseTextures();
    }

    private void OnAlbumChanged()
    {
        if (IsOpen && !viewer.Root.SceneObject.ActiveSelf) Rebuild();
    }

    // A refused write is said where the player looks: on this screen when it is open, else over the game.
    private void OnAlbumFailed(string problem)
    {
        notice.text = problem;
        notice.Transform.Parent!.SceneObject.SetActive(true);
        notice.Transform.Parent.SetAsLastSibling();
        Log.Warning($"the player is told: {notice.text}");
        Invoke(nameof(HideNotice), HideNotice, SaveNotice.ShowSeconds);
    }

    private void HideNotice() => notice.Transform.Parent!.SceneObject.SetActive(false);

    /// <summary>Opens the screen on the album as it is now.</summary>
    public void Show()
    {
        if (IsOpen) return;
        Rebuild();
        screen.Opening.Play();
    }

    public void Close()
    {
        if (viewer.Root.SceneObject.ActiveSelf) viewer.Fade.Close(immediate: true);
        if (!screen.Fade.Close()) screen.Fade.Close(immediate: true);
        DestroyReplay();
        ReleaseTextures();
    }

    /// <summary>Builds the grid afresh from the album, newest first; pictures are read on a worker and shown as they come.</summary>
    public void Rebuild()
    {
        var album = _album ?? Album.Of(Runtime);
        var list = album?.Entries ?? [];
        _list?.viewport.SceneObject.Destroy();
        ReleaseTextures();
        var generation = ++_generation;
        _list = UIKit.List(screen.ListArea, list, new ListGrid(0, AlbumScreen.EntrySize), (entry, _, cell) => AlbumScreen.BuildEntry(cell, entry));
        entries = _list.entries.ToList();
        emptyLabel.SceneObject.SetActive(entries.Count == 0);
        emptyLabel.Transform.SetAsLastSibling();
        foreach (var view in entries)
        {
            var v = view;
            v.button.onClick.AddListener(() => Open(v.entry));
            LoadInto(v.entry.pngPath, ThumbnailSide, v.picture, () => generation == _generation);
        }
        screen.Scope.firstSelected = entries.Count > 0 ? entries[0].button : screen.Back;
    }

    private void LoadInto(string path, int side, Image target, Func<bool> stillWanted)
    {
        var dispatcher = Runtime.Dispatcher;
        _ = Task.Run(() =>
        {
            var read = AlbumScreen.ReadPicture(path, side);
            dispatcher.Post(() =>
            {
                if (IsDestroyed || target.IsDestroyed || !stillWanted() || read is not { } r) return;
                var texture = Texture2D.FromRgba(r.width, r.height, r.rgba, topRowFirst: true, Path.GetFileName(path));
                _textures.Add(texture);
                target.sprite = Sprite.Create(texture, 1f, texture.name);
                target.Enabled = true;
            });
        });
    }

    private void ReleaseTextures()
    {
        var graphics = Graphics.TryCurrent;
        foreach (var t in _textures) graphics?.Backend.ReleaseTexture(t);
        _textures.Clear();
    }

    /// <summary>Shows <paramref name="entry"/> large with its date and accuracy.</summary>
    public void Open(AlbumEntry entry)
    {
        DestroyReplay();
        opened = entry;
        var r = entry.record;
        // Its replay needs the picture's splines: read them on a worker while the viewer opens.
        if (PlayScene.Catalogue?.Pictures.GetValueOrDefault(r.picture) is { } template) _ = template.ReadAhead();
        info.text = r.IsGallery ? $"{r.DateText()}   ·   gallery picture" : $"{r.DateText()}   ·   level {r.level}   ·   accuracy {r.AccuracyText()}";
        status.text = "";
        // One large picture at a time: the one shown before goes from the GPU.
        if (picture.sprite?.texture is Texture2D previous && _textures.Remove(previous)) Graphics.TryCurrent?.Backend.ReleaseTexture(previous);
        picture.sprite = null;
        picture.Enabled = false;
        picture.SceneObject.SetActive(true);
        replayImage.SceneObject.SetActive(false);
        ShowFavourite(r.favourite);
        var generation = _generation;
        LoadInto(entry.pngPath, Album.PictureLongSide, picture, () => ReferenceEquals(opened, entry) && generation == _generation);
        viewer.Scope.firstSelected = replayButton;
        viewer.Fade.Open();
    }

    private void ShowFavourite(bool on)
    {
        if (favouriteIcon is not null && UISprites.Icon(on ? "star" : "star-empty") is { } art) favouriteIcon.sprite = art;
    }

    public void ToggleFavourite()
    {
        if (opened is not { } entry || _album is null) return;
        _album.SetFavourite(entry, !entry.record.favourite);
        ShowFavourite(entry.record.favourite);
        foreach (var v in entries)
            if (ReferenceEquals(v.entry, entry)) v.favouriteMark.SetActive(entry.record.favourite);
        status.text = entry.record.favourite ? "A favourite: kept however full the album gets." : "No longer a favourite.";
    }

    /// <summary>Copies the picture to the pictures folder under a name of its own, off the main thread, and says where it went.</summary>
    public void SaveAsPng()
    {
        if (opened is not { } entry) return;
        var dispatcher = Runtime.Dispatcher;
        status.text = "Saving…";
        _ = Task.Run(() =>
        {
            string message;
            string? path = null;
            var folder = Album.PicturesFolder();
            try
            {
                path = Album.CopyOut(entry, folder);
                message = $"Saved to {path}";
                Log.Info($"album: {entry.id} saved as {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                message = $"Could not save to {folder}: {Album.Reason(e)}";
                Log.Error($"album: {message} ({e.Message})");
            }
            dispatcher.Post(() =>
            {
                if (IsDestroyed) return;
                lastSaved = path;
                status.text = message;
            });
        });
    }

    /// <summary>Plays how the open picture was drawn, in place of the picture.</summary>
    public void Replay()
    {
        if (opened is not { } entry) return;
        DestroyReplay();
        var catalogue = PlayScene.Catalogue;
        if (catalogue is null || !catalogue.Pictures.TryGetValue(entry.record.picture, out var template) || !template.Read())
        {
            status.text = "This picture is no longer in the game; its replay cannot be shown.";
            Log.Warning($"album: {entry.id}: no picture '{entry.record.picture}' to replay");
            return;
        }
        StrokeRecording recording;
        try { recording = StrokeRecording.Decode(File.ReadAllBytes(entry.strokesPath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            status.text = "The recording of this picture is damaged; only the picture is kept.";
            Log.Warning($"album: {entry.id}: the recording cannot be read ({e.Message})");
            return;
        }
        var bounds = entry.record.Bounds.Width > 0 ? entry.record.Bounds : new Rect(-60, -60, 120, 120);
        var pens = PlayScene.Pens ?? [];
        var pen = pens.FirstOrDefault(p => string.Equals(p.idPen, UserData.current?.idCurrentPen, StringComparison.Ordinal)) ?? pens.FirstOrDefault();
        replay = PictureReplay.Build(Runtime, template, recording, bounds, script?.mainCamera?.backgroundColor ?? Color.White, pen);
        replayImage.texture = replay.target;
        var t = replay.target!;
        var fit = MathF.Min(AlbumScreen.PictureArea.X / t.width, AlbumScreen.PictureArea.Y / t.height);
        replayImage.rectTransform.sizeDelta = new Vector2(t.width * fit, t.height * fit);
        replayImage.SceneObject.SetActive(true);
        picture.SceneObject.SetActive(false);
        status.text = "";
    }

    public void OnViewerClosed()
    {
        DestroyReplay();
        opened = null;
    }

    private void DestroyReplay()
    {
        if (replay is { IsDestroyed: false } r) Runtime.DestroyImmediate(r.SceneObject);
        replay = null;
        if (replayImage is not null)
        {
            replayImage.texture = null;
            replayImage.SceneObject.SetActive(false);
        }
        if (picture is not null) picture.SceneObject.SetActive(true);
    }
}
