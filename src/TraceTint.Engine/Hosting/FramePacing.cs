namespace TraceTint.Engine;

/// <summary>
/// What a windowed host does after each engine frame: present it, or leave the last picture up
/// and sleep until the next check. A frame is presented when it moved (<see cref="Runtime.FrameMoved"/>),
/// when a sound needs the frame loop (<see cref="AudioSystem.NeedsFrame"/>) or when the host must
/// (the first frame, a resize, a screenshot). Otherwise nothing is drawn and the host sleeps a
/// frame's time while focused (input is then seen as soon as before), or
/// <see cref="UnfocusedCheckSeconds"/> while unfocused or minimised, and never past the next
/// timed event. While the screen rests, a check runs the engine frame only when something may
/// have changed (input, a main-thread callback, a timed event due, a sound) or at least every
/// <see cref="UnfocusedCheckSeconds"/>, so conditions keep being checked; otherwise it only reads
/// input and sleeps again.
/// </summary>
public static class FramePacing
{
    /// <summary>Seconds between checks while the window is unfocused or minimised and nothing moves.</summary>
    public const double UnfocusedCheckSeconds = 0.1;

    /// <summary>Present the frame, or sleep <paramref name="SleepSeconds"/> and check again.</summary>
    public readonly record struct Decision(bool Present, double SleepSeconds);

    /// <summary>
    /// Whether the next check runs the engine frame: after a frame that moved (once its redraw interval has
    /// passed when only slow tweens moved it, <see cref="Runtime.FrameMovedOnlySlowly"/>), and otherwise
    /// when input, a main-thread callback, a timed event or a sound asks for it, or
    /// <see cref="UnfocusedCheckSeconds"/> after the last frame.
    /// </summary>
    /// <param name="runtime">The engine.</param>
    /// <param name="secondsSinceLastFrame">Real seconds since its last frame ran.</param>
    public static bool ShouldRunFrame(Runtime runtime, double secondsSinceLastFrame) =>
        (runtime.FrameMoved && secondsSinceLastFrame >= runtime.FrameMovedOnlySlowly)
        || secondsSinceLastFrame >= UnfocusedCheckSeconds
        || runtime.Input.IsActive || runtime.Input.HasQueued
        || runtime.Dispatcher.Pending > 0
        || runtime.SecondsToNextTimedEvent() <= secondsSinceLastFrame
        || AudioSystem.Of(runtime).NeedsFrame;

    /// <summary>Seconds after the last frame at which <see cref="ShouldRunFrame"/> is next due without input or a callback.</summary>
    public static double SecondsToNextCheck(Runtime runtime)
    {
        var next = System.Math.Min(UnfocusedCheckSeconds, runtime.SecondsToNextTimedEvent());
        return runtime.FrameMoved ? System.Math.Min(next, runtime.FrameMovedOnlySlowly) : next;
    }

    /// <param name="runtime">The engine whose frame just ran.</param>
    /// <param name="focused">The window has the keyboard focus and is not minimised.</param>
    /// <param name="frameSeconds">One frame at the target frame rate.</param>
    /// <param name="mustPresent">The host needs this frame drawn whatever moved.</param>
    public static Decision Decide(Runtime runtime, bool focused, double frameSeconds, bool mustPresent = false)
    {
        if (mustPresent || runtime.FrameMoved || AudioSystem.Of(runtime).NeedsFrame) return new Decision(true, 0);
        var check = focused ? frameSeconds : UnfocusedCheckSeconds;
        var next = runtime.SecondsToNextTimedEvent();
        return new Decision(false, System.Math.Clamp(next, 0, check));
    }
}
