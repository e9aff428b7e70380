namespace TraceTint.Engine.Tests.Storage;

public class DataDirectoryTests
{
    [Theory]
    [InlineData("", "/xdg", "/home/p", "/xdg/game")]
    [InlineData("", "", "/home/p", "/home/p/.local/share/game")]
    [InlineData("", "relative/xdg", "/home/p", "/home/p/.local/share/game")]
    [InlineData("--data-dir /tmp/a", "/xdg", "/home/p", "/tmp/a")]
    [InlineData("--data-dir=/tmp/b", "/xdg", "/home/p", "/tmp/b")]
    [InlineData("--data-dir /tmp/a --data-dir=/tmp/c", "/xdg", "/home/p", "/tmp/c")]
    [InlineData("--screenshot x.png --data-dir", "/xdg", "/home/p", "/xdg/game")] // no value: logged, default
    [InlineData("--data-dir --frames", "/xdg", "/home/p", "/xdg/game")]
    public void Resolves_from_argument_then_xdg_then_home(string args, string xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var argv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, DataDirectory.Resolve(argv, "game", k => env.GetValueOrDefault(k)));
    }
}
