using System.Numerics;

namespace TraceTint.Engine;

/// <summary>What one finger is doing to the UI, handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }
    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous event of this finger.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The element hit where the finger is now.</summary>
    public SceneObject? pointerEnter { get; internal set; }
    /// <summary>The object that took the press (receives up and click).</summary>
    public SceneObject? pointerPress { get; internal set; }
    /// <summary>The element first hit by the press.</summary>
    public SceneObject? rawPointerPress { get; internal set; }
    /// <summary>The object that takes drags of this press.</summary>
    public SceneObject? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    /// <summary>Mouse-wheel notches this frame (y up, x right); zero outside a scroll event.</summary>
    public Vector2 scrollDelta { get; internal set; }
    /// <summary>Set by a handler to keep the event from going further (unused by the engine's own controls).</summary>
    public bool used { get; set; }
}
