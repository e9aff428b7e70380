using TraceTint.Engine;

namespace TraceTint.Game.Tests;

/// <summary>A throw-away content folder for one test; deleted on dispose.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Dir = Path.Combine(Path.GetTempPath(), "tt-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "levels"));
        Log.ConsoleLevel = LogLevel.Error + 1; // problems are expected here; keep the test output quiet
    }

    public string Dir { get; }

    public TempContent Picture(string id, string svg)
    {
        System.IO.File.WriteAllText(Path.Combine(Dir, "levels", id + ".svg"), svg);
        return this;
    }

    public TempContent File(string relative, string text)
    {
        var path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return this;
    }

    public TempContent Catalogue(string json) => File("catalogue.json", json);

    public void Dispose()
    {
        Log.ConsoleLevel = LogLevel.Info;
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The shipped content folder (copied beside the tests by the build).</summary>
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A small valid picture: one outline and one playable square region.</summary>
    public const string Square = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
          <rect class="outline" id="edge" x="20" y="20" width="60" height="60"/>
          <rect class="color" id="inside" x="20" y="20" width="60" height="60" data-colors="#f00 #0f0 #00f"/>
        </svg>
        """;
}
