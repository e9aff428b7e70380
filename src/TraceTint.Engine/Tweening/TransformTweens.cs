using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Tween shortcuts on a <see cref="Transform"/>. Each runs on the transform's engine, targets the transform
/// (so <see cref="KillTweens"/> or <c>Tweens.Kill(transform)</c> stops it, and destroying the object ends it
/// silently) and follows the usual lifecycle: first advanced at the next frame's tween step, start value
/// read when it starts. The names carry a "Tween" prefix so they never shadow or get shadowed by the
/// transform's own immediate methods.
/// </summary>
public static class TransformTweens
{
    // ---- moves -------------------------------------------------------------------------

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        TweensOf(t).To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tweener<float> TweenMoveX(this Transform t, float endX, float duration) =>
        TweensOf(t).To(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, endX, duration).SetTarget(t);

    public static Tweener<float> TweenMoveY(this Transform t, float endY, float duration) =>
        TweensOf(t).To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, endY, duration).SetTarget(t);

    /// <summary>Moves the local position (relative to the parent) to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        TweensOf(t).To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float endX, float duration) =>
        TweensOf(t).To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, endX, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float endY, float duration) =>
        TweensOf(t).To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, endY, duration).SetTarget(t);

    // ---- rotations ---------------------------------------------------------------------

    /// <summary>Turns the world rotation about the screen axis (Euler z) to <paramref name="endDegrees"/>, the short way round unless told.</summary>
    public static Tweener<float> TweenRotateZ(this Transform t, float endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        TweensOf(t).ToAngle(() => t.EulerAngles.Z, v => { var e = t.EulerAngles; e.Z = v; t.EulerAngles = e; }, endDegrees, duration, mode).SetTarget(t);

    /// <summary>Turns the local rotation about the screen axis (Euler z) to <paramref name="endDegrees"/>, the short way round unless told.</summary>
    public static Tweener<float> TweenLocalRotateZ(this Transform t, float endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        TweensOf(t).ToAngle(() => t.LocalEulerAngles.Z, v => { var e = t.LocalEulerAngles; e.Z = v; t.LocalEulerAngles = e; }, endDegrees, duration, mode).SetTarget(t);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endDegrees"/> (degrees, each axis the short way round unless told).</summary>
    public static Tweener<Vector3> TweenRotate(this Transform t, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        TweensOf(t).ToAngles(() => t.EulerAngles, v => t.EulerAngles = v, endDegrees, duration, mode).SetTarget(t);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="endDegrees"/>.</summary>
    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        TweensOf(t).ToAngles(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endDegrees, duration, mode).SetTarget(t);

    /// <summary>Turns the world rotation to <paramref name="end"/> along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        TweensOf(t).To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t);

    /// <summary>Turns the local rotation to <paramref name="end"/> along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        TweensOf(t).To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    // ---- scales ------------------------------------------------------------------------

    /// <summary>Scales the local scale to <paramref name="end"/> on every axis.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new Vector3(end), duration);

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        TweensOf(t).To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    // ---- shakes ------------------------------------------------------------------------

    /// <summary>Shakes the local position by up to <paramref name="strength"/> units in x and y; see <see cref="TweenManager.Shake(Func{Vector3}, Action{Vector3}, float, Vector3, int, float, bool, bool)"/>.</summary>
    public static Tweener<Vector3> ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.ShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis.</summary>
    public static Tweener<Vector3> ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        TweensOf(t).Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut).SetTarget(t);

    /// <summary>Shakes the local rotation about the screen axis by up to <paramref name="strength"/> degrees.</summary>
    public static Tweener<Vector3> ShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.ShakeRotation(duration, new Vector3(0f, 0f, strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local Euler angles by up to <paramref name="strength"/> degrees per axis.</summary>
    public static Tweener<Vector3> ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        TweensOf(t).Shake(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, duration, strength, vibrato, randomness, false, fadeOut).SetTarget(t);

    /// <summary>Shakes the local scale by up to <paramref name="strength"/> on every axis.</summary>
    public static Tweener<Vector3> ShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.ShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local scale by up to <paramref name="strength"/> per axis.</summary>
    public static Tweener<Vector3> ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        TweensOf(t).Shake(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, false, fadeOut).SetTarget(t);

    // ---- control -----------------------------------------------------------------------

    /// <summary>Kills the tweens targeting this transform (completing them first when asked); returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) =>
        t.SceneObject?.Runtime?.Tweens.Kill(t, complete) ?? Runtime.Current?.Tweens.Kill(t, complete) ?? 0;

    private static TweenManager TweensOf(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.SceneObject?.Runtime?.Tweens ?? Runtime.Current?.Tweens
            ?? throw new InvalidOperationException($"cannot tween '{t.SceneObject?.Name}': it is not part of a running engine");
    }
}
