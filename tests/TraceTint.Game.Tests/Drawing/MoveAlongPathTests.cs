/*
 * Pins the exact stepping rules of MoveAlongPath on small polylines whose results can be worked
 * out by hand. Most tests build a walker, call Step and read its public cursor fields. The central
 * rule is that landing exactly on the last point is not completion: it takes a further step,
 * however small, to complete, and SetAsStartPoint to leave that state.
 */
using System.Numerics;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

public sealed class MoveAlongPathTests
{
    private static MoveAlongPath Walker(params Vector2[] points) => new(points);

    private static readonly Vector2[] Corner = [new(0, 0), new(10, 0), new(10, 10)];

    [Fact]
    public void Steps_of_15_5_and_a_hair_land_on_the_corner_leg_then_the_end_then_complete()
    {
        var w = Walker(Corner);

        // The first leg uses 10 of the 15, so the walker stands 5 along the second leg, with 5 of
        // its 10 left.
        w.Step(15);
        Assert.Equal(new Vector2(10, 5), w.currentPosition);
        Assert.Equal(1, w.currentIndex);
        Assert.Equal(2, w.nextIndex);
        Assert.Equal(5, w.remainingLength);

        w.Step(5);
        Assert.Equal(new Vector2(10, 10), w.currentPosition);
        Assert.False(w.isCompleted);
        Assert.Equal(0, w.remainingLength);

        // Nothing remains to be walked, so this step changes the completion flag but not the
        // position.
        w.Step(0.01f);
        Assert.True(w.isCompleted);
        Assert.Equal(new Vector2(10, 10), w.currentPosition);
    }

    [Fact]
    public void A_long_step_completes_at_once_and_later_steps_change_nothing()
    {
        var w = Walker(Corner);

        w.Step(100);
        Assert.True(w.isCompleted);
        Assert.Equal(new Vector2(10, 10), w.currentPosition);

        // The tuple compares by value, so a change to any one of these nine members by the later
        // step fails the test.
        var before = (w.currentPosition, w.startPoint, w.endPoint, w.currentDirection, w.remainingLength, w.currentLength, w.currentIndex, w.nextIndex, w.lastIndex);
        w.Step(3);
        Assert.Equal(before, (w.currentPosition, w.startPoint, w.endPoint, w.currentDirection, w.remainingLength, w.currentLength, w.currentIndex, w.nextIndex, w.lastIndex));
        Assert.True(w.isCompleted);
    }

    [Fact]
    public void A_step_of_exactly_the_length_stays_on_the_end_point_until_a_step_goes_beyond()
    {
        var w = Walker(new(0, 0), new(0, 8));

        w.Step(8);
        Assert.False(w.isCompleted);
        Assert.Equal(new Vector2(0, 8), w.currentPosition);

        w.Step(0.001f);
        Assert.True(w.isCompleted);
    }

    [Fact]
    public void A_repeated_point_is_walked_through_without_stopping()
    {
        var w = Walker(new(0, 0), new(10, 0), new(10, 0), new(10, 10));

        // Ten units finish the first leg, the segment of no length between the equal points takes
        // none, and five go into segment 2. The direction must come from that segment, not from
        // the empty one.
        w.Step(15);

        Assert.Equal(new Vector2(10, 5), w.currentPosition);
        Assert.Equal(2, w.currentIndex);
        Assert.Equal(new Vector2(0, 1), w.currentDirection);
    }

    [Fact]
    public void SetAsStartPoint_leaves_completion_and_returns_to_the_first_point()
    {
        var w = Walker(Corner);
        w.Step(100);

        w.SetAsStartPoint();

        Assert.False(w.isCompleted);
        Assert.Equal(new Vector2(0, 0), w.currentPosition);
        Assert.Equal(10, w.remainingLength);
        w.Step(15);
        Assert.Equal(new Vector2(10, 5), w.currentPosition);
    }

    [Theory]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    public void A_negative_or_NaN_step_does_not_move_the_cursor(float distance)
    {
        var w = Walker(Corner);
        w.Step(4);

        // Four units were walked before this, so a cursor that was moved back, reset or turned
        // into NaN would no longer show 4 walked and 6 left.
        w.Step(distance);

        Assert.Equal(new Vector2(4, 0), w.currentPosition);
        Assert.Equal(6, w.remainingLength);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_polyline_of_fewer_than_two_points_counts_as_walked(int count)
    {
        // A count of 0 gives an empty array, which has no point to stand on, so the position is
        // then expected to be zero.
        var w = Walker([.. Enumerable.Repeat(new Vector2(3, 4), count)]);

        Assert.True(w.isCompleted);
        Assert.Equal(count == 1 ? new Vector2(3, 4) : Vector2.Zero, w.currentPosition);
        w.Step(5);
        Assert.True(w.isCompleted);
    }
}
