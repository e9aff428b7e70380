using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// Review scenes of "My pictures": the game scene on the data directory given (an album filled,
/// for example, by <c>--autoplay --levels 2 --data-dir DIR</c>) with the album screen opened
/// through its own button once the first level is up ("album"), the newest picture open in the
/// viewer ("album-picture"), or its replay held half way through ("album-replay").
/// <see cref="Settled"/> says when the screen asked for is up (a screenshot waits for it).
/// </summary>
public sealed class AlbumReview : Component
{
    public const string List = "album";
    public const string Picture = "album-picture";
    public const string Replay = "album-replay";
    public static IReadOnlyList<string> Names { get; } = [List, Picture, Replay];

    /// <summary>The replay is held at this share of its steps.</summary>
    public const float HeldAt = 0.5f;

    public string mode = List;
    private Script? _script;
    private int _frames;
    private int _settledFrames;

    /// <summary>True once the screen asked for is shown and has had its fade (and its pictures) in.</summary>
    public static bool Settled { get; private set; }

    public static void Boot(Runtime runtime, string name, string? dataDir)
    {
        Settled = false;
        GameApp.Boot(runtime, new GameLaunch(dataDir));
        new SceneObject("AlbumReview", runtime: runtime).AddComponent(new AlbumReview { mode = name });
    }

    protected override void Update()
    {
        _script ??= Runtime.FindObjectOfType<Script>();
        if (_script?.levelInstance is null || _script.playUIController?.albumPopup is not { } album) return;
        _frames++;
        if (_frames == 30) Press(_script.playUIController.buttonAlbum);
        if (_frames == 60 && mode != List && album.entries.Count > 0) Press(album.entries[0].button);
        if (_frames == 90 && mode == Replay) Press(album.replayButton);
        if (album.replay is { } replay && replay.Progress >= HeldAt) replay.Enabled = false;
        var up = mode switch
        {
            Replay => album.replay is { Enabled: false },
            Picture => album.viewer.Fade.state == PopupState.Open && album.picture.Enabled,
            _ => _frames > 60 && album.screen.Fade.state == PopupState.Open && album.entries.All(e => e.picture.Enabled),
        };
        // The list screen's opening (its title's pop) takes about a second.
        if (up && ++_settledFrames == 75)
        {
            Settled = true;
            Log.Info($"album review '{mode}' is up: {album.entries.Count} pictures");
        }
    }

    private static void Press(Button button) => button.onClick.Invoke();
}
