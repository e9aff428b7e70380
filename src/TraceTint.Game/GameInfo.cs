namespace TraceTint.Game;

/// <summary>Names the game uses for itself, and the size of its canvas.</summary>
public static class GameInfo
{
    public const string Title = "Trace & Tint";
    public const string DataFolderName = "trace-tint";
    public const string PlayScene = "PlayScene";
    public const string ConsentScene = "ConsentScene";

    /// <summary>The content folder shipped beside the program: pictures, catalogue, art and the service settings.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The scale at which a window of <paramref name="width"/> × <paramref name="height"/> shows the game's 1080 × 1920 canvas (1 where it cannot be worked out).</summary>
    public static float CanvasScaleFor(int width, int height)
    {
        var scale = MathF.Min(width / 1080f, height / 1920f);
        return float.IsFinite(scale) ? scale : 1f;
    }
}
