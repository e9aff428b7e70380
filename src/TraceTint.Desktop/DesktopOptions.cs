using TraceTint.Game.Ads;

namespace TraceTint.Desktop;

/// <summary>What the desktop game's command line says, read once at start-up (see <see cref="DesktopCommandLine"/>).</summary>
public sealed record DesktopOptions
{
    /// <summary>Where the save and the log go; null for the default data directory.</summary>
    public string? DataDir { get; init; }

    /// <summary>The first window's size; null for the default, fitted to the screen.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    public bool FullScreen { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>Stop after this many frames (and save the screenshot, if one is asked for).</summary>
    public int? Frames { get; init; }

    /// <summary>Frame-rate cap; null for the display's refresh rate.</summary>
    public int? Fps { get; init; }

    /// <summary>Log the frame rate and the bytes allocated per frame once a second.</summary>
    public bool LogFps { get; init; }

    /// <summary>Print a memory and native-resource line every this many seconds, and a census at every level (<see cref="SoakReport"/>).</summary>
    public int? SoakReport { get; init; }

    /// <summary>A backend test scene to show instead of the game (see <see cref="Demos"/>).</summary>
    public string? Demo { get; init; }

    /// <summary>The game plays itself (see <see cref="AutoPlay"/>).</summary>
    public bool AutoPlay { get; init; }

    /// <summary>With <see cref="AutoPlay"/>: stop after this many wins.</summary>
    public int? Levels { get; init; }

    /// <summary>With <see cref="AutoPlay"/>: paint this gallery picture (1-based) to its end instead.</summary>
    public int? Gallery { get; init; }

    /// <summary>A local file read as the remote configuration document instead of the configured address.</summary>
    public string? RemoteConfigFile { get; init; }

    /// <summary>A two-letter country code (lower case) that replaces the country lookup.</summary>
    public string? Country { get; init; }

    /// <summary>The developer tools may be reached (<c>--dev</c>).</summary>
    public bool Dev { get; init; }

    /// <summary>The ad networks to run with: the house network unless <c>--ads</c> names the simulated one.</summary>
    public AdNetworkSetup Ads { get; init; } = AdNetworkSetup.House;

    /// <summary>A theme to play (its canonical name), stored as the current theme at start-up.</summary>
    public string? Theme { get; init; }

    /// <summary><c>--export-album DIR</c>: copy every picture of the album into DIR and exit, no window.</summary>
    public string? ExportAlbum { get; init; }
}
