/*
 * Checks which folder DataDirectory.Resolve picks, handing it a dictionary lookup in place of the
 * process environment.
 */
namespace TraceTint.Engine.Tests.Storage;

public class DataDirectoryTests
{
    /// <summary>
    /// A blank given folder counts as none and a relative XDG path is passed over. "game" is not
    /// appended to a given folder.
    /// </summary>
    [Theory]
    [InlineData(null, "/xdg", "/home/p", "/xdg/game")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/game")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/game")]
    [InlineData("/tmp/a", "/xdg", "/home/p", "/tmp/a")]
    [InlineData("  ", "/xdg", "/home/p", "/xdg/game")]
    public void Resolves_from_the_given_folder_then_xdg_then_home(string? given, string xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(given, "game", k => env.GetValueOrDefault(k)));
    }
}
