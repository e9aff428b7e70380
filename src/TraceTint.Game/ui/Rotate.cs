using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.UI;

/// <summary>
/// A spinning decoration: its local Euler angles are recorded when it is first enabled, and every
/// frame the Y angle grows by <see cref="degreesPerSecond"/> (100) times the frame time and the
/// three angles are applied to the object.
/// </summary>
public sealed class Rotate : Component
{
    public float degreesPerSecond = 100f;

    /// <summary>The angles applied each frame.</summary>
    public Vector3 angles;

    private bool _recorded;

    protected override void OnEnable()
    {
        if (_recorded) return;
        angles = Transform.LocalEulerAngles;
        _recorded = true;
    }

    protected override void Update()
    {
        // Kept within one turn so a long session does not lose float precision.
        angles.Y = (angles.Y + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalEulerAngles = angles;
        Runtime.MarkMoving();
    }
}
