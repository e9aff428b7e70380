using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game;

/// <summary>
/// The content one game plays: the folder it reads, the picture index, the loaded catalogue and its
/// pencil templates, the load under way, and the scale UI art is drawn at (see <see cref="PlayScene"/>
/// and <see cref="ArtLoader"/>).
/// </summary>
public sealed class PlayContent
{
    /// <summary>The content folder read by the game's first build.</summary>
    public string contentDir = ContentCatalogue.DefaultContentDir;

    /// <summary>The picture index the catalogue is opened through; null reads every picture whole.</summary>
    public string? indexFile;

    /// <summary>The loaded catalogue; set it before the first build to skip the load.</summary>
    public ContentCatalogue? catalogue;

    /// <summary>One pencil template per pen of <see cref="catalogue"/>.</summary>
    public List<PencilTemplate>? pens;

    /// <summary>The largest canvas scale the displays allow (<see cref="ArtLoader.LargestCanvasScale"/>).</summary>
    public float largestCanvasScale = 1f;

    /// <summary>Guards <see cref="loading"/>, which is started from the main thread and read by workers.</summary>
    internal readonly object gate = new();

    /// <summary>The catalogue read under way on a worker, once per game.</summary>
    internal Task<ContentCatalogue>? loading;
}
