using System.Numerics;

namespace TraceTint.Game.Drawing;

/// <summary>
/// A cursor that walks an open polyline by arc length. Its owning stroke assigns
/// <see cref="points"/> (shared, not copied), calls <see cref="SetAsStartPoint"/>, then
/// <see cref="Step"/>s by the distance drawn each frame and reads <see cref="currentPosition"/>.
/// The comparisons are strict: a step that lands exactly on a segment's end stays on that
/// segment, and the walk completes only when a step goes beyond the last point (the leftover
/// is discarded). Completed is left only through <see cref="SetAsStartPoint"/>.
/// </summary>
public sealed class MoveAlongPath
{
    public Vector2[] points = [];
    public Vector2 currentPosition;
    public Vector2 startPoint;
    public Vector2 endPoint;
    public Vector2 currentDirection;
    public float remainingLength;
    public float currentLength;
    public bool isCompleted;
    public int lastIndex;
    public int currentIndex;
    public int nextIndex;

    public MoveAlongPath() { }

    public MoveAlongPath(Vector2[] points)
    {
        this.points = points;
        SetAsStartPoint();
    }

    /// <summary>
    /// Puts the cursor on the first point, walking. A polyline of fewer than two points has
    /// nothing to walk: the cursor sits on its point (or the origin) and counts as completed,
    /// so nobody waits on it forever.
    /// </summary>
    public void SetAsStartPoint()
    {
        currentIndex = 0;
        nextIndex = 1;
        currentLength = 0;
        lastIndex = points.Length - 1;
        if (points.Length < 2)
        {
            isCompleted = true;
            currentPosition = startPoint = endPoint = points.Length == 1 ? points[0] : Vector2.Zero;
            currentDirection = Vector2.Zero;
            remainingLength = 0;
            return;
        }
        isCompleted = false;
        currentPosition = startPoint = points[0];
        endPoint = points[1];
        remainingLength = Vector2.Distance(points[0], points[1]);
        currentDirection = GameUtility.Direction(points[0], points[1]);
    }

    /// <summary>
    /// Advances the cursor by <paramref name="distance"/> world units. Nothing happens once
    /// completed, nor for a distance that is not positive (a negative or NaN step would push the
    /// cursor off its segment).
    /// </summary>
    public void Step(float distance)
    {
        if (isCompleted || !(distance > 0f)) return;

        if (distance <= remainingLength)
        {
            remainingLength -= distance;
            currentLength += distance;
            currentPosition = startPoint + currentDirection * currentLength;
            return;
        }

        var d = distance;
        var r = remainingLength;
        do
        {
            currentIndex = nextIndex;
            nextIndex++;
            if (currentIndex == lastIndex)
            {
                isCompleted = true;
                currentPosition = points[lastIndex];
                return;
            }
            startPoint = points[currentIndex];
            endPoint = points[nextIndex];
            d -= r;
            r = Vector2.Distance(startPoint, endPoint);
            remainingLength = r;
        }
        while (d > r);

        currentDirection = GameUtility.Direction(startPoint, endPoint);
        currentLength = d;
        remainingLength = r - d;
        currentPosition = startPoint + currentDirection * d;
    }
}
