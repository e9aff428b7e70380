namespace TraceTint.Engine;

/// <summary>Size, pixel density and refresh rate of the surface the game draws on; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Dpi { get; set; } = 96f;
    public int RefreshRate { get; set; } = 60;

    /// <summary>Frame rate the game asks the host for (0: the display's rate).</summary>
    public int TargetFrameRate { get; set; }

    public bool FullScreen { get; set; }

    /// <summary>
    /// The largest width and height the surface can reach (the largest display's, or the window's
    /// when it is larger); the host keeps them. By default the portrait reference screen.
    /// </summary>
    public int LargestWidth { get; set; } = 1080;

    public int LargestHeight { get; set; } = 1920;

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
