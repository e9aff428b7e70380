/*
 * Calls the tools' Main in-process with a command line split at spaces: a missing or unknown
 * command and bad arguments must return 2, while --help returns 0, also after a command.
 */
namespace TraceTint.Game.Tests.Tools;

public class ToolsCommandLineTests
{
    [Theory]
    [InlineData(2, "")]
    [InlineData(2, "chek")]
    [InlineData(2, "sounds")]
    [InlineData(2, "sounds a b")]
    [InlineData(2, "check --strict")]
    [InlineData(2, "fuzz many")]
    [InlineData(2, "soak --minutes=0")]
    [InlineData(2, "soak --minutes x")]
    [InlineData(2, "soak --every")]
    [InlineData(0, "--help")]
    [InlineData(0, "soak --help")]
    public void Wrong_tool_command_lines_exit_2_and_help_exits_0(int exitCode, string args) =>
        Assert.Equal(exitCode, TraceTint.Tools.Program.Main(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
}
