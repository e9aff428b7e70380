using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// Authoring aid on a closed outline spline's object: rotates the control points so the loop
/// starts at another point, without changing its shape. Never runs during play. An open spline,
/// a zero shift or an object without a spline is left alone.
/// </summary>
public sealed class SplinePointShift : Component
{
    /// <summary>Moves the start one control point forwards.</summary>
    public void ShiftRight() => Shift(1);

    /// <summary>Moves the start one control point backwards.</summary>
    public void ShiftLeft() => Shift(-1);

    /// <summary>
    /// With K distinct control points (a closed spline's last point repeats its first), the new
    /// sequence is new[i] = old[(i + <paramref name="delta"/>) mod K], written back in world space.
    /// </summary>
    public void Shift(int delta)
    {
        var spline = GetComponent<Spline>();
        if (spline is null)
        {
            Log.Warning($"{nameof(SplinePointShift)}: '{Name}' has no spline to shift.");
            return;
        }
        if (!spline.IsClosed || delta == 0) return;

        var old = spline.GetPoints();
        var k = old.Length - 1;
        if (k < 1) return;
        var shifted = new SplinePoint[k + 1];
        for (var i = 0; i < k; i++)
        {
            // C#'s % keeps the dividend's sign; fold negative shifts back into 0 … K−1.
            var from = ((i + delta) % k + k) % k;
            shifted[i] = old[from];
        }
        shifted[k] = shifted[0];
        spline.SetPoints(shifted);
    }
}
