namespace TraceTint.Engine;

/// <summary>
/// Chainable settings of a tween: <c>tweens.To(...).SetEase(Ease.OutCubic).SetDelay(0.25f).OnComplete(...)</c>.
/// Each returns the tween it was given, with its own type. Set them in the call that creates the tween:
/// timing settings of a tween inside a sequence are fixed once the sequence starts. Setting a callback
/// again replaces the earlier one.
/// </summary>
public static class TweenSettings
{
    /// <summary>Seconds to wait before starting; applied once, not before every loop.</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        tween.DelaySeconds = TweenManager.CheckDuration(delay, "delay");
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: without end; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.LoopCount = loops < 0 ? -1 : System.Math.Max(1, loops);
        tween.LoopKind = loopType;
        return tween;
    }

    /// <summary>The easing of the tween (value tweens default to out-quad, shakes and sequences to linear).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseKind = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>An easing with its own overshoot for the Back eases (1.70158 unless set).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween
    {
        tween.SetEase(ease);
        tween.Overshoot = overshoot;
        return tween;
    }

    /// <summary>A custom curve: progress 0–1 in, eased progress out (it should give 0 at 0 and 1 at 1).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.CustomEase = curve;
        return tween;
    }

    /// <summary>With false the tween is not killed at its end: it stays there, alive, and can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>
    /// Marks a small movement (a button's shake) that looks right at <paramref name="framesPerSecond"/>: while
    /// nothing else moves, a host need not run and draw frames faster than that for it (<see cref="Runtime.FrameMovedOnlySlowly"/>).
    /// 0 gives it the display's rate again.
    /// </summary>
    public static T SetRedrawRate<T>(this T tween, int framesPerSecond) where T : Tween
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framesPerSecond);
        tween.RedrawRate = framesPerSecond;
        return tween;
    }

    /// <summary>With true the tween runs on real time (unaffected by the time scale) instead of game time.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.Unscaled = unscaled;
        return tween;
    }

    /// <summary>
    /// The object the tween animates: <see cref="TweenManager.Kill(object, bool)"/> finds tweens by it, and a
    /// destroyed <see cref="Transform"/>, <see cref="Component"/> or <see cref="SceneObject"/> target kills
    /// the tween silently. Shortcuts set it for you.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>The component whose destruction kills this tween.</summary>
    public static T SetOwner<T>(this T tween, Component? owner) where T : Tween
    {
        tween.Owner = owner;
        return tween;
    }

    /// <summary>Raised once, when the tween starts after its delay (its start value has just been read).</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.StartAction = action;
        return tween;
    }

    /// <summary>Raised after every advance that applied a value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.UpdateAction = action;
        return tween;
    }

    /// <summary>Raised at the end of each loop, the last one included (before OnComplete).</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.StepCompleteAction = action;
        return tween;
    }

    /// <summary>Raised when the tween reaches its end (also by <see cref="Tween.Complete"/> or a completing kill).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.CompleteAction = action;
        return tween;
    }

    /// <summary>Raised when the tween is killed, whatever the reason, except a destroyed target.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.KillAction = action;
        return tween;
    }

    /// <summary>The end value is an offset added to the start value (read when the tween starts).</summary>
    public static Tweener<TValue> SetRelative<TValue>(this Tweener<TValue> tween, bool relative = true)
    {
        tween.Relative = relative;
        return tween;
    }

    /// <summary>Rounds every applied value to whole numbers.</summary>
    public static Tweener<TValue> SetSnapping<TValue>(this Tweener<TValue> tween, bool snapping = true)
    {
        tween.Snapping = snapping;
        return tween;
    }
}
