using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace TraceTint.Engine;

[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "the camera's clearFlags setting, named as in the component model")]
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// An orthographic camera looking along +z from its object's position: it sees
/// 2 × <see cref="orthographicSize"/> world units vertically and that times <see cref="aspect"/>
/// horizontally, around its position. Cameras draw in ascending <see cref="depth"/>, each into
/// <see cref="targetTexture"/> or the screen. Screen points are pixels with the origin at the
/// bottom left, as touches are. <see cref="main"/> is the first enabled camera tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    internal long EnableSequence;

    public bool orthographic { get; set; } = true;

    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public float depth { get; set; }

    /// <summary>Layers (bits of <see cref="SceneObject.Layer"/>) this camera draws.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Part of the target drawn into, as 0–1 fractions.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    public RenderTexture? targetTexture { get; set; }

    private (int W, int H) TargetSize => targetTexture is { } t ? (t.width, t.height) : (Runtime.Screen.Width, Runtime.Screen.Height);

    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(rect.X * w, rect.Y * h, rect.Width * w, rect.Height * h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.Width);
    public int pixelHeight => (int)MathF.Round(pixelRect.Height);
    public float aspect => pixelRect.Height <= 0 ? 1f : pixelRect.Width / pixelRect.Height;

    /// <summary>World to camera space (x right, y up, z forward), ignoring the object's scale; row vectors.</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>Camera space to normalised device coordinates, −1…1 on every axis; row vectors.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var size = MathF.Max(orthographicSize, 1e-6f);
            var range = MathF.Max(farClipPlane - nearClipPlane, 1e-6f);
            return new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, 2f / range, 0,
                0, 0, -(farClipPlane + nearClipPlane) / range, 1);
        }
    }

    /// <summary>World to normalised device coordinates.</summary>
    public Matrix4x4 ViewProjection => worldToCameraMatrix * projectionMatrix;

    /// <summary>The world rectangle the camera sees in its plane (its bounding box when rotated).</summary>
    public Rect VisibleWorldRect
    {
        get
        {
            var h = orthographicSize;
            var w = h * aspect;
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            var ex = MathF.Abs(m.M11) * w + MathF.Abs(m.M21) * h;
            var ey = MathF.Abs(m.M12) * w + MathF.Abs(m.M22) * h;
            var c = Transform.Position;
            return new Rect(c.X - ex, c.Y - ey, 2 * ex, 2 * ey);
        }
    }

    /// <summary>Screen pixels (x, y) and distance from the camera in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var px = pixelRect;
        return new Vector3(px.X + v.X * px.Width, px.Y + v.Y * px.Height, v.Z);
    }

    /// <summary>Inverse of <see cref="WorldToScreenPoint"/>: z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var px = pixelRect;
        var vx = px.Width <= 0 ? 0 : (screen.X - px.X) / px.Width;
        var vy = px.Height <= 0 ? 0 : (screen.Y - px.Y) / px.Height;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, worldToCameraMatrix);
        var h = MathF.Max(orthographicSize, 1e-6f);
        return new Vector3(local.X / (h * aspect) * 0.5f + 0.5f, local.Y / h * 0.5f + 0.5f, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var h = orthographicSize;
        var local = new Vector3((viewport.X - 0.5f) * 2f * h * aspect, (viewport.Y - 0.5f) * 2f * h, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0)).ToVector2();

    protected internal override void OnEnable() => Graphics.Of(Runtime).Register(this);
    protected internal override void OnDisable() => Graphics.Of(Runtime).Unregister(this);

    /// <summary>The first enabled camera tagged "MainCamera" in the calling thread's engine, else null.</summary>
    public static Camera? main => Runtime.Current is { } rt ? Graphics.Of(rt).MainCamera : null;

    /// <summary>Enabled cameras of the calling thread's engine, in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => Runtime.Current is { } rt ? Graphics.Of(rt).Cameras : [];
}
