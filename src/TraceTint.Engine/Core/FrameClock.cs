namespace TraceTint.Engine;

/// <summary>
/// The two readings of time the game uses: game time, which follows <see cref="TimeScale"/>,
/// and real time since start-up, which does not. The host that owns the clock advances it
/// once per frame; nothing else reads the wall clock.
/// </summary>
public sealed class FrameClock
{
    private double _time;
    private double _realTime;

    /// <summary>Scale applied to game time; 0 freezes game-time waits and tweens.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start-up.</summary>
    public float Time => (float)_time;

    /// <summary>Game seconds since start-up, double precision.</summary>
    public double TimeAsDouble => _time;

    /// <summary>Real seconds since start-up.</summary>
    public float RealtimeSinceStartup => (float)_realTime;

    public double RealtimeAsDouble => _realTime;

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Longest game step of one frame, so a stall does not skip whole animations.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Real seconds that <paramref name="gameSeconds"/> of game time take at the current time scale (infinity when time is frozen).</summary>
    public double GameToRealSeconds(double gameSeconds) =>
        gameSeconds <= 0 ? 0 : TimeScale > 0 ? gameSeconds / TimeScale : double.PositiveInfinity;

    /// <summary>Starts a new frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        UnscaledDeltaTime = realSeconds;
        _realTime += realSeconds;
        DeltaTime = MathF.Min(realSeconds, MaximumDeltaTime) * TimeScale;
        _time += DeltaTime;
        FrameCount++;
    }
}
