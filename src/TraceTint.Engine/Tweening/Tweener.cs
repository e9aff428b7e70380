using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// A tween of one typed value through a getter and a setter (never a property name). The start value is
/// read when the tween starts, after its delay; a "from" tween instead jumps to its from value when it is
/// created and plays back to the value it had then. See <see cref="Tween"/> for the lifecycle.
/// </summary>
public class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ValueOps<T> _ops;
    private T _start = default!;
    private T _end;
    private readonly bool _isFrom;
    internal bool Relative;
    internal bool Snapping;
    /// <summary>Adjusts the end once the start is known (rotations taking the short way round).</summary>
    internal Func<T, T, T>? AdjustEnd;

    internal Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration, ValueOps<T> ops, Ease ease = Ease.OutQuad)
        : base(manager, duration, ease)
    {
        _getter = getter;
        _setter = setter;
        _ops = ops;
        _end = end;
    }

    /// <summary>The "from" form: the current value becomes the end and <paramref name="from"/> is shown at once.</summary>
    internal Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T from, float duration, ValueOps<T> ops, bool isFrom)
        : this(manager, getter, setter, from, duration, ops)
    {
        _isFrom = isFrom;
        if (!isFrom) return;
        _end = getter();
        _start = from;
        setter(from);
    }

    /// <summary>The value the tween starts from (known once it has started, or at once for a from tween).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends at (for a relative tween: known once it has started).</summary>
    public T EndValue => _end;

    private protected override string Kind => $"{typeof(T).Name} tween";

    private protected override void CaptureStart()
    {
        if (_isFrom) return;
        _start = _getter();
        if (Relative) _end = _ops.Add(_start, _end);
        if (AdjustEnd is { } adjust) _end = adjust(_start, _end);
    }

    private protected override void Render(int loop, double pos)
    {
        var n = DurationSeconds > 0f ? (float)(pos / DurationSeconds) : 1f;
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) n = 1f - n;
        var v = Evaluate(loop, EaseValue(n));
        if (Snapping) v = _ops.Round(v);
        _setter(v);
    }

    private protected override void RewindValues()
    {
        if (!Started) return;
        var v = Evaluate(0, 0f);
        if (Snapping) v = _ops.Round(v);
        _setter(v);
    }

    /// <summary>The value at eased progress <paramref name="e"/> of loop <paramref name="loop"/>.</summary>
    private protected virtual T Evaluate(int loop, float e)
    {
        if (LoopKind == LoopType.Incremental && loop > 0)
        {
            var shift = _ops.Scale(_ops.Sub(_end, _start), loop);
            return _ops.Lerp(_ops.Add(_start, shift), _ops.Add(_end, shift), e);
        }
        // Exact ends, so a finished tween sits on its end value and not a rounding error away.
        if (e == 0f) return _start;
        if (e == 1f) return _end;
        return _ops.Lerp(_start, _end, e);
    }

    private protected T Start => _start;
    private protected ValueOps<T> Ops => _ops;
}

/// <summary>
/// A shake: the value wanders around its start along random points (from the engine's seeded random
/// source) and comes back to the start at the end. With fade out the swings shrink to nothing.
/// </summary>
internal sealed class ShakeTweener<T> : Tweener<T>
{
    private readonly T[] _points;
    private readonly Vector3 _strength;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly Func<Vector3, T> _fromOffset;

    /// <summary>A shake whose path is drawn now; <paramref name="fromOffset"/> turns a drawn 3D offset into the tweened type.</summary>
    internal ShakeTweener(TweenManager manager, Func<T> getter, Action<T> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut, ValueOps<T> ops, Func<Vector3, T> fromOffset)
        : base(manager, getter, setter, ops.Zero, duration, ops, Ease.Linear)
    {
        _points = new T[System.Math.Max(2, (int)MathF.Round(System.Math.Max(1, vibrato) * duration)) + 1];
        _strength = strength;
        _randomness = System.Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _fromOffset = fromOffset;
        DrawPath(manager.Random);
    }

    private protected override string Kind => "shake";

    private protected override void OnReplay() => DrawPath(Manager.Random);

    private protected override T Evaluate(int loop, float e)
    {
        var segments = _points.Length - 1;
        var f = System.Math.Clamp(e, 0f, 1f) * segments;
        var i = System.Math.Min((int)f, segments - 1);
        var local = f - i;
        // Each swing eases in and out, so the value never snaps between points.
        local = 0.5f - 0.5f * MathF.Cos(MathF.PI * local);
        return Ops.Add(Start, Ops.Lerp(_points[i], _points[i + 1], local));
    }

    /// <summary>
    /// Offsets of the shake, into the points it has: the first and last are zero; in between each
    /// swing turns roughly back on the last one (180° give or take the randomness), at full strength
    /// or fading out.
    /// </summary>
    private void DrawPath(RandomRange random)
    {
        var segments = _points.Length - 1;
        var strength = _strength;
        _points[0] = _points[segments] = _fromOffset(Vector3.Zero);
        var angle = random.Range(0f, 360f);
        for (var i = 1; i < segments; i++)
        {
            if (i > 1) angle += 180f + random.Range(-_randomness, _randomness);
            var scale = _fadeOut ? (segments - i) / (float)segments : 1f;
            var rad = angle * Mathf.Deg2Rad;
            var z = strength.Z != 0f ? random.Range(-1f, 1f) : 0f;
            _points[i] = _fromOffset(new Vector3(MathF.Cos(rad) * strength.X, MathF.Sin(rad) * strength.Y, z * strength.Z) * scale);
        }
    }
}

/// <summary>Arithmetic a tween needs on its value type.</summary>
internal abstract class ValueOps<T>
{
    public abstract T Zero { get; }
    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    public abstract T Scale(T a, float k);
    public abstract T Round(T a);
}

internal sealed class FloatOps : ValueOps<float>
{
    public static readonly FloatOps Instance = new();
    public override float Zero => 0f;
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float a, float b) => a + b;
    public override float Sub(float a, float b) => a - b;
    public override float Scale(float a, float k) => a * k;
    public override float Round(float a) => MathF.Round(a);
}

internal sealed class Vector2Ops : ValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public override Vector2 Zero => Vector2.Zero;
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public override Vector2 Scale(Vector2 a, float k) => a * k;
    public override Vector2 Round(Vector2 a) => new(MathF.Round(a.X), MathF.Round(a.Y));
}

internal sealed class Vector3Ops : ValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public override Vector3 Zero => Vector3.Zero;
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public override Vector3 Scale(Vector3 a, float k) => a * k;
    public override Vector3 Round(Vector3 a) => new(MathF.Round(a.X), MathF.Round(a.Y), MathF.Round(a.Z));
}

internal sealed class Vector4Ops : ValueOps<Vector4>
{
    public static readonly Vector4Ops Instance = new();
    public override Vector4 Zero => Vector4.Zero;
    public override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public override Vector4 Sub(Vector4 a, Vector4 b) => a - b;
    public override Vector4 Scale(Vector4 a, float k) => a * k;
    public override Vector4 Round(Vector4 a) => new(MathF.Round(a.X), MathF.Round(a.Y), MathF.Round(a.Z), MathF.Round(a.W));
}

internal sealed class ColorOps : ValueOps<Color>
{
    public static readonly ColorOps Instance = new();
    public override Color Zero => Color.Clear;
    public override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public override Color Add(Color a, Color b) => a + b;
    public override Color Sub(Color a, Color b) => a - b;
    public override Color Scale(Color a, float k) => a * k;
    public override Color Round(Color a) => a;
}

/// <summary>Rotations: slerp between them; "adding" composes (the delta applies after the start).</summary>
internal sealed class QuaternionOps : ValueOps<Quaternion>
{
    public static readonly QuaternionOps Instance = new();
    public override Quaternion Zero => Quaternion.Identity;
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(b * a);
    public override Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(a * Quaternion.Inverse(b));
    public override Quaternion Scale(Quaternion a, float k)
    {
        // Powers of a rotation: k turns of the same axis.
        a = Quaternion.Normalize(a);
        var w = System.Math.Clamp(a.W, -1f, 1f);
        var half = MathF.Acos(w);
        var s = MathF.Sin(half);
        if (MathF.Abs(s) < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(a.X, a.Y, a.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, 2f * half * k);
    }
    public override Quaternion Round(Quaternion a) => a;
}
