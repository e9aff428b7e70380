/*
 * Checks how command-line arguments turn into DesktopOptions, a refusal or the help text, and what
 * the running game does with them. Most tests call DesktopCommandLine in-process and read the
 * outcome's Options, ExitCode and Message. The process tests start the game through
 * GameProcess.Run and judge its exit code and output; their arguments or environment are chosen to
 * stop it before a window opens. The last test covers AutoPlay.Prepare, which takes options
 * already parsed. Tests share no state beyond the table of forms and the small helpers, so they
 * may run in any order.
 */
namespace TraceTint.Desktop.Tests;

public class CommandLineTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// An option left null prints as nothing, so "size=x" means that neither width nor height was
    /// given. A plain screenshot row expects frames=240 although no count was typed, while an
    /// explicit --frames=5 wins over that default.
    /// </summary>
    public static TheoryData<string, string> Forms => new()
    {
        // command line → the options it gives, in a compact form
        { "", "dir= size=x full=False shot= frames= fps= logfps=False demo= auto=False levels=" },
        { "--data-dir /tmp/a", "dir=/tmp/a size=x full=False shot= frames= fps= logfps=False demo= auto=False levels=" },
        { "--data-dir=/tmp/a", "dir=/tmp/a size=x full=False shot= frames= fps= logfps=False demo= auto=False levels=" },
        { "--width 1024 --height=768 --fullscreen --fps=30 --log-fps", "dir= size=1024x768 full=True shot= frames= fps=30 logfps=True demo= auto=False levels=" },
        { "--screenshot s.png", "dir= size=x full=False shot=s.png frames=240 fps= logfps=False demo= auto=False levels=" },
        { "--screenshot=s.png --frames=5", "dir= size=x full=False shot=s.png frames=5 fps= logfps=False demo= auto=False levels=" },
        { "--demo drawing", "dir= size=x full=False shot= frames= fps= logfps=False demo=drawing auto=False levels=" },
        // An autoplay shoots when it finishes, so a screenshot gets no frame count of its own.
        { "--autoplay --screenshot s.png", "dir= size=x full=False shot=s.png frames= fps= logfps=False demo= auto=True levels=" },
        { "--autoplay --levels 1 --data-dir /tmp/d", "dir=/tmp/d size=x full=False shot= frames= fps= logfps=False demo= auto=True levels=1" },
        { "--autoplay --levels=1 --data-dir=/tmp/d", "dir=/tmp/d size=x full=False shot= frames= fps= logfps=False demo= auto=True levels=1" },
        { "--data-dir=/tmp/d --levels 2 --autoplay", "dir=/tmp/d size=x full=False shot= frames= fps= logfps=False demo= auto=True levels=2" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Both_option_forms_give_the_same_typed_options(string args, string expected)
    {
        var outcome = DesktopCommandLine.Parse(Split(args));
        // Checked first with the parser's message, so a row that is refused fails with the reason
        // and not with a null reference below.
        Assert.True(outcome.Options is not null, outcome.Message);
        var o = outcome.Options;
        // The order and spelling here must match each row of the table: a field added to this
        // string has to be added to all the rows too.
        Assert.Equal(expected, $"dir={o.DataDir} size={o.Width}x{o.Height} full={o.FullScreen} shot={o.ScreenshotPath} frames={o.Frames} fps={o.Fps} logfps={o.LogFps} demo={o.Demo} auto={o.AutoPlay} levels={o.Levels}");
    }

    /// <summary>
    /// Sends the empty list through both entry points, so a default changed in only one of them
    /// fails here.
    /// </summary>
    [Fact]
    public void No_arguments_skip_the_parser_and_give_what_it_would()
    {
        var quick = DesktopCommandLine.Parse([]);
        var parsed = DesktopCommandLine.ParseWithParser([]);
        Assert.Equal(parsed, quick);
        Assert.Equal(parsed.Options, quick.Options);
    }

    /// <summary>
    /// The second value is a fragment the message must contain. The rows cover unknown names, stray
    /// words, missing or malformed values, numbers below their minimum (100 where width starts at
    /// 160) and options that need or exclude another. "--level" must be refused, not taken as short
    /// for "--levels".
    /// </summary>
    [Theory]
    [InlineData("--fulscreen", "--fulscreen")]
    [InlineData("--autoplay --level 1", "--level")]
    [InlineData("extra", "extra")]
    [InlineData("--width", "--width")]
    [InlineData("--width=wide", "wide")]
    [InlineData("--width 100", "--width needs a whole number of at least 160, not '100'")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--soak-report 0", "--soak-report needs a whole number of at least 1, not '0'")]
    [InlineData("--data-dir=", "--data-dir")]
    [InlineData("--demo nothing", "nothing")]
    [InlineData("--levels 3", "--levels is an --autoplay option")]
    [InlineData("--autoplay --levels 0", "at least 1")]
    [InlineData("--gallery 2", "--gallery is an --autoplay option")]
    [InlineData("--autoplay --gallery 0", "--gallery needs a whole number of at least 1, not '0'")]
    [InlineData("--autoplay --gallery 1 --levels 2", "--gallery and --levels do not go together")]
    [InlineData("--country usa", "two-letter country code such as us or jp, not 'usa'")]
    [InlineData("--country 1a", "not '1a'")]
    public void Wrong_command_lines_are_refused_naming_the_fault_with_the_usage(string args, string named)
    {
        var outcome = DesktopCommandLine.Parse(Split(args));
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(named, outcome.Message);
        Assert.Contains(DesktopCommandLine.Usage, outcome.Message);
    }

    [Fact]
    public void Soak_report_takes_its_seconds()
    {
        Assert.Equal(60, DesktopCommandLine.Parse(["--autoplay", "--soak-report", "60"]).Options!.SoakReport);
        // Null tells "no report wanted" apart from a number of seconds; zero cannot serve for
        // that, as it is refused.
        Assert.Null(DesktopCommandLine.Parse(["--autoplay"]).Options!.SoakReport);
    }

    [Fact]
    public void Help_prints_every_option()
    {
        var outcome = DesktopCommandLine.Parse(["--help"]);
        Assert.Null(outcome.Options);
        // Help gives no options, just as a refusal does, but with code 0. A caller has to look at
        // Options to know whether to go on, not at the exit code.
        Assert.Equal(0, outcome.ExitCode);
        foreach (var option in new[] { "--data-dir", "--width", "--height", "--fullscreen", "--screenshot", "--frames", "--fps", "--log-fps", "--soak-report", "--demo", "--autoplay", "--levels", "--gallery" })
            Assert.Contains(option, outcome.Message);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(80)]
    [InlineData(200)]
    public void Help_wraps_at_the_width_with_every_description_in_one_column_near_the_names(int width)
    {
        var lines = DesktopCommandLine.UsageFor(width).Split('\n');
        Assert.All(lines, line => Assert.True(line.Length <= width, $"{line.Length} columns: '{line}'"));
        // No line may end in blanks, which padding to a column could leave behind.
        Assert.All(lines, line => Assert.Equal(line.TrimEnd(), line));
        // Keeps only lines that open an option; wrapped continuation lines start with more blanks
        // and drop out.
        var options = lines.SkipWhile(l => l != "Options:").Skip(1).Where(l => l.StartsWith("  -", StringComparison.Ordinal)).ToList();
        Assert.Contains(options, l => l.StartsWith("  --ads <NETWORK>", StringComparison.Ordinal));
        // The column where descriptions start: the first non-blank after the name's run of blanks.
        var columns = options.Select(l => l.IndexOf("  ", l.IndexOf(' ', 3), StringComparison.Ordinal)).Select((gap, i) => options[i].Length - options[i][gap..].TrimStart().Length).Distinct().ToList();
        // For "  --fps <N>   Cap" the search from index 3 finds the blank at 7, then the double
        // blank at 11; the length 17 less the 3 letters of "Cap" gives column 14. Distinct leaves
        // a single value only when all the options agree.
        var column = Assert.Single(columns);
        // With the column at 30 at most, the narrowest width tested, 60, still leaves half the
        // line for descriptions.
        Assert.InRange(column, 10, 30);
    }

    [Fact]
    public void The_theme_refusal_names_exactly_the_themes_help_lists_and_those_are_the_ones_accepted()
    {
        var help = DesktopCommandLine.Parse(["--help"]).Message ?? "";
        // The pattern takes the first bracketed list after --theme, even across line breaks, and
        // trimming removes any wrapping blanks. Without a match the group is empty and so is the
        // list, which the next assertion catches.
        var listed = System.Text.RegularExpressions.Regex.Match(help, @"--theme[^(]*\(([^)]*)\)").Groups[1].Value
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(listed);

        var refused = DesktopCommandLine.Parse(["--theme", "Sport"]);
        Assert.Null(refused.Options);
        Assert.Contains($"--theme needs one of {string.Join(", ", listed)}, not 'Sport'", refused.Message);

        foreach (var name in Enum.GetNames<TraceTint.Game.Content.ThemeType>())
        {
            var outcome = DesktopCommandLine.Parse(["--theme", name.ToLowerInvariant()]);
            // Holds both ways: a listed theme must be accepted and an unlisted one refused. Names
            // go in as lower case and must come back in the enum's own spelling.
            Assert.True(listed.Contains(name) == outcome.Options is not null, $"{name}: {outcome.Message}");
            if (outcome.Options is not null) Assert.Equal(name, outcome.Options.Theme);
        }
    }

    [Fact]
    public void The_game_exits_with_2_naming_a_misspelt_option_and_0_for_help()
    {
        // The refusal is expected on standard error and the help on standard output, so help can
        // be piped.
        var wrong = GameProcess.Run(GameProcess.Patience, "--fulscreen");
        Assert.Equal(2, wrong.ExitCode);
        Assert.Contains("--fulscreen", wrong.Stderr);
        Assert.Contains("--fullscreen", wrong.Stderr); // the usage text

        var help = GameProcess.Run(GameProcess.Patience, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--autoplay", help.Stdout);
        // Not a terminal: wrapped at 80 columns.
        Assert.All(help.Stdout.Split('\n'), line => Assert.True(line.TrimEnd('\r').Length <= DesktopCommandLine.PlainUsageWidth, line));
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_reported_instead_of_crashing_the_window_library()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":7777", ["WAYLAND_DISPLAY"] = null };
        // A fresh, usable data directory lets the game get past that check and reach the display.
        var r = GameProcess.Run(GameProcess.Patience, env, "--data-dir", Directory.CreateTempSubdirectory("tt-display-").FullName);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("cannot open the display :7777", r.Stderr);
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a folder beneath a file")]
    [InlineData("a new folder on a read-only mount")]
    public void A_data_directory_that_cannot_be_a_folder_stops_the_game_with_a_message_before_any_window(string kind)
    {
        var scratch = Directory.CreateTempSubdirectory("tt-datadir-").FullName;
        var file = Path.Combine(scratch, "a-file");
        File.WriteAllText(file, "not a folder");
        var mount = Path.Combine(scratch, "read-only");
        try
        {
            string dir;
            switch (kind)
            {
                case "a file": dir = file; break;
                // A path below a regular file cannot be created, whatever the user's rights.
                case "a folder beneath a file": dir = Path.Combine(file, "sub"); break;
                default:
                    Directory.CreateDirectory(mount);
                    // A read-only mount refuses writes even from root, whom permission bits would
                    // not stop. Mounting usually needs privileges, so any result but 0 ends the
                    // case.
                    if (Command("mount", "-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", mount) != 0)
                    {
                        output.WriteLine("this machine lets this user mount nothing: the read-only mount is not tried here");
                        // The case then passes with nothing asserted; the line written to the test
                        // output is the only sign of it. The finally block still runs.
                        return;
                    }
                    dir = Path.Combine(mount, "trace-tint");
                    break;
            }
            // A display that does not exist: had the game gone on towards a window, it would stop with 3 for that.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = ":7777", ["WAYLAND_DISPLAY"] = null };
            var r = GameProcess.Run(GameProcess.Patience, env, "--data-dir", dir);
            Assert.Equal(TraceTint.Game.GameApp.ExitDataDirectoryUnusable, r.ExitCode);
            Assert.Contains($"trace-tint: the data directory {dir} ", r.Stderr);
            Assert.Contains(kind == "a file" ? "is a file, not a folder" : "cannot be created", r.Stderr);
            Assert.DoesNotContain("   at ", r.Stderr + r.Stdout); // no stack trace
        }
        finally
        {
            // Unmounting has to come before the recursive delete, which cannot remove a folder
            // that is still a mount point. If the mount had failed, umount fails too and its
            // result is ignored.
            if (Directory.Exists(mount)) Command("umount", mount);
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Returns the program's exit code, or -1 when it cannot be started or runs longer than 30
    /// seconds, so callers need only compare with 0. Arguments go in one by one, so paths with
    /// blanks need no quoting.
    /// </summary>
    private static int Command(string name, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            if (!p.WaitForExit(30_000)) { p.Kill(); return -1; }
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    [Fact]
    public void An_autoplay_keeps_the_given_data_directory_and_gets_a_scratch_one_otherwise()
    {
        var given = AutoPlay.Prepare(new DesktopOptions { AutoPlay = true, DataDir = "/tmp/given" }, out var armed);
        Assert.Equal("/tmp/given", given.DataDir);
        Assert.NotNull(armed);

        var scratch = AutoPlay.Prepare(new DesktopOptions { AutoPlay = true }, out _);
        Assert.NotNull(scratch.DataDir);
        Assert.True(Directory.Exists(scratch.DataDir));
        // Deleting without the recursive flag throws on a folder with content, so this also shows
        // that the scratch directory starts empty.
        Directory.Delete(scratch.DataDir);

        var player = new DesktopOptions();
        // Without AutoPlay the very same instance comes back and nothing is armed.
        Assert.Same(player, AutoPlay.Prepare(player, out var none));
        Assert.Null(none);
    }

    /// <summary>
    /// Splits at blanks and knows no quotes, so a table row cannot hold an argument with a blank in
    /// it. The empty string gives an empty array, and "--data-dir=" stays one argument with an
    /// empty value.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
