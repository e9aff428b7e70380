using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Content;

/// <summary>
/// On an outline spline: <see cref="inverse"/> traces it from its end towards its start. Level
/// loading reads it when it builds the outlines; gallery loading reads it on colour splines.
/// </summary>
public sealed class OutlineConfig : Component
{
    public bool inverse;
}

/// <summary>On a decoration outline's spline: the stroke as the picture draws it (null: the game's own).</summary>
public sealed class DecorStroke : Component
{
    public Color? color;
    public float? width;
}

/// <summary>
/// On a colour spline: makes the region playable and carries what painting it needs. All points
/// are in world units (the level template's root sits at the origin).
/// </summary>
public sealed class ColorAreaPoints : Component
{
    /// <summary>Rendering layer; higher draws on top. The painting order is the template's list order.</summary>
    public int order;
    public Color colorA = Color.Red;
    public Color colorB = Color.Red;
    public Color colorC = Color.Red;

    /// <summary>Which of the three colours (0–2) is right.</summary>
    public int accurateColorIndex;
    public Vector2 startPoint;

    /// <summary>Coverage points inside the region; painting near all of them completes it.</summary>
    public List<Vector2> points = new();

    /// <summary>Gives <paramref name="area"/> this region's start point, coverage points, colours, paper and layer.</summary>
    public void ApplyTo(ColorArea area)
    {
        ArgumentNullException.ThrowIfNull(area);
        area.startPos = startPoint;
        area.SetAreaPoints(points.ToArray());
        area.colorA = colorA;
        area.colorB = colorB;
        area.colorC = colorC;
        area.UsePaperFor(colorA, colorB, colorC);
        area.SetLayerOrder(order * 3 - 100);
        area.rightColorIndex = accurateColorIndex;
    }
}

/// <summary>On a colour spline of a gallery picture: where the camera looks and how far it zooms when the region becomes current.</summary>
public sealed class GalleryAreaExtension : Component
{
    public Vector2 positionCameraFit;
    public int targetOrthographicSize;
}

/// <summary>
/// A reference to a sprite by its asset path (relative to the content folder, for example
/// "art/pens/pen1.svg"). The catalogue and the templates carry references; the screens and
/// <see cref="DecorArt"/> turn them into sprites when they load the art.
/// </summary>
public sealed record SpriteRef(string path)
{
    public override string ToString() => path;
}
