using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Creates and runs the engine's tweens (<c>runtime.Tweens</c>). Every live tween is advanced once per
/// frame at the tweens step of <see cref="Runtime.RunFrame"/> (after delayed calls, before LateUpdate), in
/// creation order, so a later tween of the same value wins. Game-time tweens advance by the frame's scaled
/// delta time; tweens set to real time (<see cref="TweenSettings.SetUpdate{T}"/>) by its unscaled delta.
///
/// A tween created during a frame, in whatever step, is first advanced at the next frame's tween step,
/// by that frame's whole delta time; the same holds after <see cref="Tween.Restart"/>. A tween whose target
/// is a destroyed engine object is killed silently at its next advance, without touching the object; one
/// whose owner component is destroyed is killed with it. An exception thrown by a callback or a
/// getter/setter is logged and kills only that tween.
/// </summary>
public sealed class TweenManager
{
    private static readonly Predicate<Tween> IsGone = static t => !t.Alive || t.Parent is not null;

    private readonly FrameClock _clock;
    private readonly RandomRange _random;
    private readonly List<Tween> _tweens = new();
    private bool _dirty;

    internal TweenManager(FrameClock clock, RandomRange? random = null)
    {
        _clock = clock;
        _random = random ?? new RandomRange();
    }

    internal long FrameCount => _clock.FrameCount;

    /// <summary>Tweens alive and run on their own (tweens inside sequences are not counted).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (t.Alive && t.Parent is null) n++;
            return n;
        }
    }

    // ---- creation ----------------------------------------------------------------------

    /// <summary>Tweens a float from its value at start (after the delay) to <paramref name="end"/>.</summary>
    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tweener<float>(this, NotNull(getter), NotNull(setter), end, CheckDuration(duration), FloatOps.Instance));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tweener<Vector2>(this, NotNull(getter), NotNull(setter), end, CheckDuration(duration), Vector2Ops.Instance));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tweener<Vector3>(this, NotNull(getter), NotNull(setter), end, CheckDuration(duration), Vector3Ops.Instance));

    public Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Add(new Tweener<Vector4>(this, NotNull(getter), NotNull(setter), end, CheckDuration(duration), Vector4Ops.Instance));

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new Tweener<Color>(this, NotNull(getter), NotNull(setter), end, CheckDuration(duration), ColorOps.Instance));

    /// <summary>Tweens a rotation along the shortest arc.</summary>
    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new Tweener<Quaternion>(this, NotNull(getter), NotNull(setter), end, CheckDuration(duration), QuaternionOps.Instance));

    /// <summary>
    /// The "from" form: shows <paramref name="from"/> at once and tweens back to the value read now.
    /// </summary>
    public Tweener<float> From(Func<float> getter, Action<float> setter, float from, float duration) =>
        Add(new Tweener<float>(this, NotNull(getter), NotNull(setter), from, CheckDuration(duration), FloatOps.Instance, isFrom: true));

    public Tweener<Vector2> From(Func<Vector2> getter, Action<Vector2> setter, Vector2 from, float duration) =>
        Add(new Tweener<Vector2>(this, NotNull(getter), NotNull(setter), from, CheckDuration(duration), Vector2Ops.Instance, isFrom: true));

    public Tweener<Vector3> From(Func<Vector3> getter, Action<Vector3> setter, Vector3 from, float duration) =>
        Add(new Tweener<Vector3>(this, NotNull(getter), NotNull(setter), from, CheckDuration(duration), Vector3Ops.Instance, isFrom: true));

    public Tweener<Vector4> From(Func<Vector4> getter, Action<Vector4> setter, Vector4 from, float duration) =>
        Add(new Tweener<Vector4>(this, NotNull(getter), NotNull(setter), from, CheckDuration(duration), Vector4Ops.Instance, isFrom: true));

    public Tweener<Color> From(Func<Color> getter, Action<Color> setter, Color from, float duration) =>
        Add(new Tweener<Color>(this, NotNull(getter), NotNull(setter), from, CheckDuration(duration), ColorOps.Instance, isFrom: true));

    public Tweener<Quaternion> From(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion from, float duration) =>
        Add(new Tweener<Quaternion>(this, NotNull(getter), NotNull(setter), from, CheckDuration(duration), QuaternionOps.Instance, isFrom: true));

    /// <summary>
    /// Tweens an angle in degrees; with <see cref="RotateMode.Shortest"/> the end is moved by whole turns
    /// so the angle takes the short way round from wherever it starts.
    /// </summary>
    public Tweener<float> ToAngle(Func<float> getter, Action<float> setter, float endDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var t = To(getter, setter, endDegrees, duration);
        if (mode == RotateMode.Shortest) t.AdjustEnd = static (s, e) => s + DeltaAngle(s, e);
        return t;
    }

    /// <summary>Tweens Euler angles in degrees, each axis taking the short way round unless <paramref name="mode"/> says otherwise.</summary>
    public Tweener<Vector3> ToAngles(Func<Vector3> getter, Action<Vector3> setter, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var t = To(getter, setter, endDegrees, duration);
        if (mode == RotateMode.Shortest)
            t.AdjustEnd = static (s, e) => new Vector3(s.X + DeltaAngle(s.X, e.X), s.Y + DeltaAngle(s.Y, e.Y), s.Z + DeltaAngle(s.Z, e.Z));
        return t;
    }

    /// <summary>An empty sequence; add to it at once (see <see cref="TweenSequence"/>).</summary>
    public TweenSequence Sequence() => Add(new TweenSequence(this));

    /// <summary>
    /// Shakes a vector around the value it has when the shake starts, and brings it back there at the end.
    /// <paramref name="vibrato"/> is swings per second, <paramref name="randomness"/> (0–180 degrees) how far
    /// each swing may turn away from straight back, <paramref name="fadeOut"/> shrinks the swings to nothing,
    /// <paramref name="snapping"/> rounds the value to whole numbers. The path comes from the engine's
    /// seeded random source, so a run with the same seed shakes the same way.
    /// </summary>
    public Tweener<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        NotNull(getter); NotNull(setter);
        duration = CheckDuration(duration);
        return Add(new ShakeTweener<Vector3>(this, getter, setter, duration, strength, vibrato, randomness, fadeOut, Vector3Ops.Instance, static v => v) { Snapping = snapping });
    }

    /// <summary>Shakes a 2D vector (an anchored position, say); see the 3D form.</summary>
    public Tweener<Vector2> Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        NotNull(getter); NotNull(setter);
        duration = CheckDuration(duration);
        return Add(new ShakeTweener<Vector2>(this, getter, setter, duration, new Vector3(strength, 0f), vibrato, randomness, fadeOut,
            Vector2Ops.Instance, static v => new Vector2(v.X, v.Y)) { Snapping = snapping });
    }

    // ---- control -----------------------------------------------------------------------

    /// <summary>
    /// Kills every tween run on its own whose target is <paramref name="target"/> (compared by reference),
    /// completing each first when <paramref name="complete"/> is set. Returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        // Indexing, not foreach: completing a tween may create new ones.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive || t.Parent is not null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween run on its own.</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = _tweens.Count; // tweens made by completion callbacks survive
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive || t.Parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>True while a tween run on its own targets <paramref name="target"/> and is alive.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.Alive && t.Parent is null && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    // ---- engine side -------------------------------------------------------------------

    /// <summary>Tween steps taken since the count was last taken.</summary>
    internal int Stepped;

    /// <summary>Of <see cref="Stepped"/>, the highest redraw rate among the steps of tweens that set one (0: none did).</summary>
    internal int HighestRedrawRateStepped;

    /// <summary>Of <see cref="Stepped"/>, the steps of tweens that need the display's full rate.</summary>
    internal int SteppedAtFullRate;

    /// <summary>Screen pixels the slow tweens' UI targets covered before and after their steps (valid while <see cref="SlowDirtyKnown"/>).</summary>
    internal Rect SlowDirty;
    internal bool SlowDirtyKnown;
    /// <summary>A slow tween stepped on a target whose screen box is not known: the whole screen may change.</summary>
    internal bool SlowDirtyUnknown;

    private void AddDirty(RectTransform r)
    {
        var box = r.GetScreenRect();
        SlowDirty = SlowDirtyKnown ? Rect.MinMax(System.Numerics.Vector2.Min(SlowDirty.Min, box.Min), System.Numerics.Vector2.Max(SlowDirty.Max, box.Max)) : box;
        SlowDirtyKnown = true;
        var children = r.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c && c.SceneObject.ActiveInHierarchy) AddDirty(c);
    }

    /// <summary>The tweens step of the frame: advances every live tween made before this frame.</summary>
    internal void Tick()
    {
        var frame = _clock.FrameCount;
        var dt = _clock.DeltaTime;
        var realDt = _clock.UnscaledDeltaTime;
        var count = _tweens.Count; // tweens created by callbacks wait for the next frame
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive || t.Parent is not null) continue;
            // Checked first, so a paused or finished-but-kept tween of a dead object is dropped too.
            if (t.TargetIsDead) { t.KillSilently(); continue; }
            if (t.Paused || t.Completed || t.HoldFrame == frame) continue;
            var step = t.Unscaled ? realDt : dt;
            if (step <= 0f && t.Started) continue; // frozen time: nothing would change
            Stepped++;
            var box = t.RedrawRate > 0 ? t.Target as RectTransform : null;
            if (t.RedrawRate > 0)
            {
                HighestRedrawRateStepped = System.Math.Max(HighestRedrawRateStepped, t.RedrawRate);
                if (box is null) SlowDirtyUnknown = true;
                else AddDirty(box);
            }
            else SteppedAtFullRate++;
            try
            {
                t.GotoTime(t.Time + step);
                if (box is not null && !box.SceneObject.IsDestroyed) AddDirty(box);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{t.Describe()} failed and was killed");
                t.KillCore(raise: true);
            }
        }
        if (_dirty)
        {
            _dirty = false;
            _tweens.RemoveAll(IsGone);
        }
    }

    /// <summary>Kills the tweens owned by <paramref name="owner"/> (called as it is destroyed).</summary>
    internal void KillOwnedBy(Component owner)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Alive && t.Parent is null && t.Owner == owner) t.Kill();
        }
    }

    internal void MarkDirty() => _dirty = true;

    internal RandomRange Random => _random;

    private T Add<T>(T tween) where T : Tween
    {
        tween.HoldFrame = _clock.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    internal static float CheckDuration(float duration, string what = "duration")
    {
        if (duration >= 0f && float.IsFinite(duration)) return duration;
        Log.Warning($"tween {what} {duration} is not valid; 0 is used");
        return 0f;
    }

    private static T NotNull<T>(T value, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(value))] string? name = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(value, name);
        return value;
    }

    /// <summary>Signed difference from <paramref name="from"/> to <paramref name="to"/> in degrees, in (-180, 180].</summary>
    internal static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
