using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Audio;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Game;

/// <summary>
/// Everything one running game remembers outside its scene objects: the player record, the remote
/// values, the options, the ad state and the rest. One session belongs to one engine (it is provided
/// to it, see <see cref="Runtime.Provide{T}"/>), so two engines in one process are two games that share
/// nothing. The names the game has always used for this state (<c>UserData.current</c>,
/// <c>RemoteConfigControl.rateLevels</c>, …) pass through to the session of the running engine.
/// </summary>
public sealed class GameSession
{
    /// <summary>The session of the running engine (<see cref="Runtime.Current"/>), made on first use.</summary>
    public static GameSession Current => Of(Runtime.Current ?? throw new InvalidOperationException("no engine is running: the game's state lives in an engine's session"));

    /// <summary>The session of <paramref name="runtime"/>: the one <see cref="GameApp.Boot"/> installed, or a fresh one made now.</summary>
    public static GameSession Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrProvide(static _ => new GameSession());
    }

    /// <summary>How the host started the game.</summary>
    public GameLaunch Launch { get; internal set; } = new();

    // ---- the player, the level session and the screens ----

    /// <summary>The player record, its clock, the gallery step, the screens' notifications and the autoplay asked for.</summary>
    public PlayState Play { get; } = new();

    /// <summary>The music, sound and vibration switches.</summary>
    public OptionState Options { get; } = new();

    /// <summary>What the screens share: UI sound, shapes drawn in code, art providers.</summary>
    public ScreenState Screens { get; } = new();

    /// <summary>The audio master.</summary>
    public AudioState Audio { get; } = new();

    /// <summary>The graphics preset in force.</summary>
    public DrawingState Drawing { get; } = new();

    // ---- services, remote values, content and art ----

    /// <summary>The remote values: the built-in defaults until a fetch or the stored copy replaces them.</summary>
    public RemoteValues Remote { get; } = new();

    /// <summary>The services' settings, tracker layer, scene managers, developer tools switch and data directory lock.</summary>
    public ServiceState Services { get; } = new();

    /// <summary>The content folder, the catalogue and its pens, and the scale UI art is drawn at.</summary>
    public PlayContent Content { get; } = new();

    /// <summary>The decoration sprites drawn so far.</summary>
    public DecorArtCache DecorArt { get; } = new();

    /// <summary>The pen art drawn so far.</summary>
    public PenArtCache PenArt { get; } = new();

    // ---- ads ----

    /// <summary>The ads' callbacks, placements, banner band, notice line and records.</summary>
    public AdState Ads { get; } = new() { player = new PlayerRecordAds(), showNotice = AdNotice.Show };
}
