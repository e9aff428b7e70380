namespace TraceTint.Game.Drawing;

/// <summary>What the player is doing: tracing outlines, painting regions, or painting a gallery picture.</summary>
public enum DrawMode
{
    Line = 0,
    Color = 1,
    Gallery = 2,
}
