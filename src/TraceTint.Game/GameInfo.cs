namespace TraceTint.Game;

/// <summary>Names the game uses for itself.</summary>
public static class GameInfo
{
    public const string Title = "Trace & Tint";
    public const string DataFolderName = "trace-tint";
    public const string PlayScene = "PlayScene";
    public const string ConsentScene = "ConsentScene";
}
