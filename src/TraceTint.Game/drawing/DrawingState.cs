namespace TraceTint.Game.Drawing;

/// <summary>What one session's drawing keeps: the graphics preset in force.</summary>
public sealed class DrawingState
{
    /// <summary>The graphics preset in force (<see cref="GraphicsQuality.Current"/>).</summary>
    public QualityPreset quality = GraphicsQuality.Presets[2];
}
