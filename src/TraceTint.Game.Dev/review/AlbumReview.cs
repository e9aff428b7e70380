using TraceTint.Engine;
using TraceTint.Game.Albums;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game.Dev;

/// <summary>
/// Review scenes of "My pictures": the game scene on the data directory given (an album filled,
/// for example, by <c>--autoplay --levels 2 --data-dir DIR</c>) with the album screen opened
/// through its own button once the first level is up ("album"), the newest picture open in the
/// viewer ("album-picture"), its replay held half way through ("album-replay"), or played to
/// its end ("album-replay-end", which also writes the replay's last frame to
/// <see cref="ReplayEndFile"/> in the data directory, to be set beside the kept picture).
/// <see cref="Settled"/> says when the screen asked for is up (a screenshot waits for it).
/// </summary>
public sealed class AlbumReview : Component
{
    public const string List = "album";
    public const string Picture = "album-picture";
    public const string Replay = "album-replay";
    public const string ReplayEnd = "album-replay-end";
    public static IReadOnlyList<string> Names { get; } = [List, Picture, Replay, ReplayEnd];

    /// <summary>What "album-replay-end" writes into the data directory: the replay's last frame, as its target holds it.</summary>
    public const string ReplayEndFile = "replay-end.png";

    /// <summary>The replay is held at this share of its steps.</summary>
    public const float HeldAt = 0.5f;

    public string mode = List;
    private Script? _script;
    private int _frames;
    private int _settledFrames;

    /// <summary>True once the screen asked for is shown and has had its fade (and its pictures) in, in the running engine.</summary>
    public static bool Settled => Runtime.Current?.Get<Progress>() is { settled: true };

    // The review's progress, provided to the engine it runs in.
    private sealed class Progress
    {
        public bool settled;
    }

    public static void Boot(Runtime runtime, string name, string? dataDir)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Provide(new Progress());
        ConsentService.BootForReview(runtime, new GameLaunch(dataDir), "AlbumReview", new AlbumReview { mode = name });
    }

    protected override void Update()
    {
        _script ??= Runtime.FindObjectOfType<Script>();
        if (_script?.levelInstance is null || _script.playUIController is not { albumPopup: { } album } hud) return;
        // A review shows its screen at once: no curtain over it.
        if (LoadingController.IsInstanceExisting) LoadingController.Instance.LiftNow();
        // The album is read on its worker: the script starts once it has come back.
        if (Album.Of(Runtime) is not { Loaded: true }) return;
        _frames++;
        if (_frames == 30) Press(hud.buttonAlbum);
        if (_frames == 60 && mode != List && album.entries.Count > 0) Press(album.entries[0].button);
        if (_frames == 90 && mode is Replay or ReplayEnd) Press(album.replayButton);
        if (_frames == 91 && mode == ReplayEnd) album.replay?.SkipToEnd();
        if (mode == Replay && album.replay is { } replay && replay.Progress >= HeldAt) replay.Enabled = false;
        var up = mode switch
        {
            Replay => album.replay is { Enabled: false },
            ReplayEnd => album.replay is { IsFinished: true },
            Picture => album.viewer.Fade.state == PopupState.Open && album.picture.Enabled,
            _ => _frames > 60 && album.screen.Fade.state == PopupState.Open && album.entries.All(e => e.picture.Enabled),
        };
        // The list screen's opening (its title's pop) takes about a second.
        if (up && ++_settledFrames == 75)
        {
            if (Runtime.Get<Progress>() is { } progress) progress.settled = true;
            else Runtime.Provide(new Progress { settled = true });
            Log.Info($"album review '{mode}' is up: {album.entries.Count} pictures");
            if (mode == ReplayEnd && album.replay?.target is { } target && Album.Of(Runtime) is { } kept) WriteTarget(target, Path.Combine(Path.GetDirectoryName(kept.Folder)!, ReplayEndFile));
        }
    }

    private static void Press(Button button) => button.onClick.Invoke();

    private static void WriteTarget(RenderTexture target, string path)
    {
        var pixels = Graphics.Of(Runtime.Current!).Backend.ReadPixels(target);
        using var bitmap = new SkiaSharp.SKBitmap(target.width, target.height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        for (var y = 0; y < target.height; y++)
            for (var x = 0; x < target.width; x++)
            {
                // Bottom row first, as targets are read.
                var c = pixels[(target.height - 1 - y) * target.width + x];
                bitmap.SetPixel(x, y, new SkiaSharp.SKColor(c.r, c.g, c.b, c.a));
            }
        using var png = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        AtomicFile.Write(path, png.AsSpan());
        Log.Info($"album review: the replay's last frame is in {path}");
    }
}
