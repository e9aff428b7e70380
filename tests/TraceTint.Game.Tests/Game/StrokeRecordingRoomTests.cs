using System.Numerics;
using TraceTint.Game.Albums;

namespace TraceTint.Game.Tests.Game;

public class StrokeRecordingRoomTests
{
    [Theory]
    [InlineData(300, 400)] // a short level: the room it has serves the next
    [InlineData(900, 1800)] // most of the room: it doubles at the next level's start, not in its play
    [InlineData(3000, 6000)] // a level that grew it during play, then one twice as long
    public void The_next_level_records_every_step_without_allocating_in_play(int last, int next)
    {
        var recording = new StrokeRecording();
        Record(recording, last);
        recording.Clear(); // the next level starts
        var before = GC.GetAllocatedBytesForCurrentThread();
        Record(recording, next);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(next, recording.events.Count);
    }

    private static void Record(StrokeRecording recording, int steps)
    {
        for (var i = 0; i < steps; i++) recording.Paint(i * 0.016f, i % 5, new Vector2(i, 0), new Vector2(i + 1, 1));
    }
}
