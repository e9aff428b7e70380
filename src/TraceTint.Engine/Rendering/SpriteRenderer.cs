/*
 * Offers a sprite to each frame through Emit and reports its world box through bounds, both
 * reading the current sprite.
 */
using System.Numerics;

namespace TraceTint.Engine;

/// <summary>Draws a sprite as a quad in the object's plane, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public override Bounds bounds
    {
        get
        {
            if (sprite is null) return default;
            var b = sprite.bounds;
            // The box is flat in z and offset by the pivot: 200×100 pixels at 100 per unit, pivot
            // (0, 0), centres on (1, 0.5) before the transform.
            return new Bounds(new Vector3(b.Center, 0), new Vector3(b.Size, 0)).Transformed(Transform.LocalToWorldMatrix);
        }
    }

    internal override void Emit(RenderFrameBuilder builder)
    {
        // Zero alpha skips the draw, yet bounds still reports the box.
        if (sprite is null || color.a <= 0f) return;
        builder.AddSprite(this);
    }
}
