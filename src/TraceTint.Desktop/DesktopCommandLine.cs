using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using TraceTint.Game.Ads;
using TraceTint.Game.Levels;

namespace TraceTint.Desktop;

/// <summary>The outcome of reading a command line: options to run with, or usage to print and an exit code.</summary>
public sealed record CommandLineOutcome(DesktopOptions? Options, int ExitCode, string? Message);

/// <summary>
/// Reads the desktop game's command line once into <see cref="DesktopOptions"/>. Both
/// <c>--opt value</c> and <c>--opt=value</c> are accepted; an unknown option, a missing or bad
/// value is an error that names it, followed by the usage text (exit code 2); <c>--help</c>
/// prints the usage (exit code 0).
/// </summary>
public static class DesktopCommandLine
{
    public const string ProgramName = "trace-tint";
    public const int UsageExitCode = 2;

    /// <summary>The smallest first window the game lays out sensibly.</summary>
    public const int MinimumWindowSide = 160;

    private static readonly Option<string> DataDir = new("--data-dir") { Description = "keep the save and the log in DIR", HelpName = "DIR" };
    private static readonly Option<int?> Width = new("--width") { Description = "first window width in pixels", HelpName = "W" };
    private static readonly Option<int?> Height = new("--height") { Description = "first window height in pixels", HelpName = "H" };
    private static readonly Option<bool> FullScreen = new("--fullscreen") { Description = "fill the screen (F11 toggles while playing)" };
    private static readonly Option<string> Screenshot = new("--screenshot") { Description = "save the last frame as a PNG and exit", HelpName = "FILE" };
    private static readonly Option<int?> Frames = new("--frames") { Description = "stop after N frames", HelpName = "N" };
    private static readonly Option<int?> Fps = new("--fps") { Description = "cap the frame rate (the display's refresh rate otherwise)", HelpName = "N" };
    private static readonly Option<bool> LogFps = new("--log-fps") { Description = "log the frame rate and the bytes allocated per frame once a second" };
    private static readonly Option<int?> SoakReport = new("--soak-report") { Description = "print resident memory, the managed heap and the live native resources every N seconds, and a census at every level", HelpName = "SECONDS" };
    private static readonly Option<string> Demo = new("--demo")
    {
        Description = "open a review scene (a backend check, a screen or an ad) instead of the game: " + string.Join(", ", Demos.Names),
        HelpName = "NAME",
    };
    private static readonly Option<bool> Autoplay = new("--autoplay") { Description = "the game plays itself through the player's input path" };
    private static readonly Option<int?> Levels = new("--levels") { Description = "with --autoplay: exit after N wins", HelpName = "N" };
    private static readonly Option<string> Theme = new("--theme") { Description = "play this theme's pictures (Normal, Christmas, Halloween, Meme, Food, Drink, Fruit, Tools, CuteAnimal, CuteCharacter); kept in the save as if chosen on the theme screen", HelpName = "NAME" };
    private static readonly Option<int?> Gallery = new("--gallery") { Description = "with --autoplay: paint gallery picture N (1 is the first) to its end instead of levels", HelpName = "N" };
    private static readonly Option<string> RemoteConfig = new("--remote-config") { Description = "read the remote configuration from FILE instead of the configured address", HelpName = "FILE" };

    private static readonly Option<string> Country = new("--country") { Description = "play as if in country XX (a two-letter code), instead of looking it up", HelpName = "XX" };
    private static readonly Option<string> ExportAlbum = new("--export-album") { Description = "write every picture of the album (My pictures) into DIR as PNG and exit", HelpName = "DIR" };

    private static readonly Option<bool> Dev = new("--dev") { Description = "developer tools: ten taps on the settings' version line open the cheats and the level jump" };
    private static readonly Option<AdNetworkSetup> Ads = new("--ads")
    {
        Description = "ad networks: house (the default), the house promotions, or sim[:KEY=VALUE,...], a simulated network scripted by fill, fail and showfail (shares 0-1), latency and expire (seconds) and ecpm (US dollars), as in sim:fill=0.5,latency=2",
        HelpName = "NETWORK",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (AdNetworkSetup.Parse(text, out var error) is { } setup) return setup;
            r.AddError("--ads: " + error);
            return AdNetworkSetup.House;
        },
    };

    /// <summary>The width the usage text wraps at when it is not written to a terminal.</summary>
    public const int PlainUsageWidth = 80;

    private static readonly Lazy<RootCommand> Root = new(BuildRoot);
    private static readonly Dictionary<int, string> UsageTexts = new();

    /// <summary>The usage text <c>--help</c> prints, wrapped to the terminal's width (or <see cref="PlainUsageWidth"/> when the output is not a terminal).</summary>
    public static string Usage => UsageFor(ConsoleWidth(Console.IsOutputRedirected));

    /// <summary>The usage text wrapped at <paramref name="width"/> columns.</summary>
    public static string UsageFor(int width)
    {
        lock (UsageTexts)
        {
            if (!UsageTexts.TryGetValue(width, out var text)) UsageTexts[width] = text = RenderUsage(width);
            return text;
        }
    }

    private static int ConsoleWidth(bool redirected)
    {
        if (redirected) return PlainUsageWidth;
        try { return Console.WindowWidth > 0 ? Console.WindowWidth : PlainUsageWidth; }
        catch (IOException) { return PlainUsageWidth; }
    }

    /// <summary>
    /// The shortcut skips every option check, so the defaults of DesktopOptions must agree with
    /// what ParseWithParser yields for an empty list.
    /// </summary>
    public static CommandLineOutcome Parse(IReadOnlyList<string> args) =>
        // A player's launch has no arguments: building the parser would cost about 80 ms of start-up.
        args.Count == 0 ? new CommandLineOutcome(new DesktopOptions(), 0, null) : ParseWithParser(args);

    /// <summary>Reads <paramref name="args"/> with the full parser, also when there are none.</summary>
    internal static CommandLineOutcome ParseWithParser(IReadOnlyList<string> args)
    {
        var result = Root.Value.Parse(args);
        if (result.Errors.Count > 0)
        {
            var message = string.Join('\n', result.Errors.Select(e => $"{ProgramName}: {e.Message}"));
            return new CommandLineOutcome(null, UsageExitCode, message + "\n\n" + Usage);
        }
        if (result.Action is HelpAction) return new CommandLineOutcome(null, 0, Usage);

        var autoplay = result.GetValue(Autoplay);
        var screenshot = result.GetValue(Screenshot);
        var frames = result.GetValue(Frames);
        // An autoplay shoots when it finishes; otherwise a screenshot is of a frame after the first picture is up.
        if (screenshot is not null && frames is null && !autoplay) frames = DefaultScreenshotFrame;
        return new CommandLineOutcome(new DesktopOptions
        {
            DataDir = result.GetValue(DataDir),
            Width = result.GetValue(Width),
            Height = result.GetValue(Height),
            FullScreen = result.GetValue(FullScreen),
            ScreenshotPath = screenshot,
            Frames = frames,
            Fps = result.GetValue(Fps),
            LogFps = result.GetValue(LogFps),
            SoakReport = result.GetValue(SoakReport),
            Demo = result.GetValue(Demo),
            AutoPlay = autoplay,
            Levels = result.GetValue(Levels),
            Gallery = result.GetValue(Gallery),
            RemoteConfigFile = result.GetValue(RemoteConfig),
            Country = result.GetValue(Country)?.ToLowerInvariant(),
            Theme = result.GetValue(Theme) is { } theme ? ThemeNames.Canonical(theme) : null,
            Ads = result.GetValue(Ads) ?? AdNetworkSetup.House,
            Dev = result.GetValue(Dev),
            ExportAlbum = result.GetValue(ExportAlbum),
        }, 0, null);
    }

    /// <summary>The frame a bare <c>--screenshot</c> saves: four seconds in, the curtain has lifted and the first level's picture and hint are up.</summary>
    public const int DefaultScreenshotFrame = 240;

    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("Trace & Tint, a drawing game: dotnet run --project src/TraceTint.Desktop -- [options]")
        {
            DataDir, Width, Height, FullScreen, Screenshot, Frames, Fps, LogFps, SoakReport, Demo, Autoplay, Levels, Gallery, RemoteConfig, Dev, Ads, Theme, Country, ExportAlbum,
        };
        AtLeast(Width, MinimumWindowSide);
        AtLeast(Height, MinimumWindowSide);
        AtLeast(Frames, 1);
        AtLeast(Fps, 1);
        AtLeast(SoakReport, 1);
        AtLeast(Levels, 1);
        AtLeast(Gallery, 1);
        NotBlank(DataDir);
        NotBlank(Screenshot);
        NotBlank(RemoteConfig);
        NotBlank(ExportAlbum);
        Demo.AcceptOnlyFromAmong([.. Demos.Names]);
        Country.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (TraceTint.Game.Services.CountryLookup.Normalise(v) is null) r.AddError($"--country takes a two-letter country code such as us or jp, not '{v}'");
        });
        Theme.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string>();
            if (ThemeNames.ParsePlayable(text) is null) r.AddError($"--theme needs one of {string.Join(", ", ThemeNames.Playable)}, not '{text}'");
        });
        root.Validators.Add(r =>
        {
            if (r.GetResult(Levels) is not null && !r.GetValue(Autoplay)) r.AddError("--levels is an --autoplay option");
            if (r.GetResult(Gallery) is not null && !r.GetValue(Autoplay)) r.AddError("--gallery is an --autoplay option");
            if (r.GetResult(Gallery) is not null && r.GetResult(Levels) is not null) r.AddError("--gallery and --levels do not go together");
        });
        return root;
    }

    /// <summary>
    /// Replaces the built-in conversion, so text that is no number and a number that is too small
    /// get the same message, naming the option and its limit. With a minimum of 160, 160 passes and
    /// 159 fails.
    /// </summary>
    private static void AtLeast(Option<int?> option, int min) => option.CustomParser = r =>
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // The invariant culture makes the result independent of the player's locale. Decimals,
        // empty text and numbers too large for an int fail in TryParse and fall through to the
        // error.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        r.AddError($"{option.Name} needs a whole number of at least {min}, not '{text}'");
        return null;
    };

    /// <summary>
    /// A quoted empty argument still counts as a value to the parser, so this check is what turns
    /// away "" or blanks. It does not run for an omitted option, which stays null.
    /// </summary>
    private static void NotBlank(Option<string> option) => option.Validators.Add(r =>
    {
        if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError($"{option.Name} needs a value");
    });

    private static string RenderUsage(int width)
    {
        var output = new StringWriter();
        // A help action keeps the layout of its first use: one per width.
        if (Root.Value.Options.OfType<HelpOption>().FirstOrDefault() is { } help) help.Action = new HelpAction { MaxWidth = width };
        Root.Value.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });
        // The wrapped lines end in the blank they were broken at.
        return string.Join('\n', output.ToString().TrimEnd().Split('\n').Select(line => line.TrimEnd()));
    }
}
