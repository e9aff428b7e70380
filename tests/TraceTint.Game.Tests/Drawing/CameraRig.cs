using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Drawing;

/// <summary>The camera, canvas and results card as the game scene lays them out, on a headless screen of the given size.</summary>
internal sealed class CameraRig
{
    public CameraRig(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        Canvas = UIObjects.Create("Canvas");
        Canvas.Add<Canvas>();
        Motion = CameraMotion.Create();
        Card = CaptureImageUIController.Create(Canvas, Motion.camera);
        Motion.AttachLayout(Canvas, Card);
        Host.Step();
        Motion.Initialize();
    }

    public HeadlessHost Host { get; }
    public RectTransform Canvas { get; }
    public CameraMotion Motion { get; }
    public CaptureImageUIController Card { get; }
    public Camera Camera => Motion.camera!;
    public Vector3 Position => Camera.Transform.Position;

    /// <summary>The camera's z tilt in −180…180 degrees.</summary>
    public float Tilt
    {
        get
        {
            var z = Camera.Transform.EulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }
    }

    /// <summary>The screen box around a world rectangle of centre <paramref name="c"/> and size <paramref name="s"/>, as the camera shows it now (rotation included).</summary>
    public Rect ScreenBox(Vector2 c, Vector2 s)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (dx, dy) in new[] { (-1, -1), (-1, 1), (1, 1), (1, -1) })
        {
            var p = Camera.WorldToScreenPoint(new Vector3(c.X + dx * s.X / 2, c.Y + dy * s.Y / 2, 0)).ToVector2();
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMax(min, max);
    }

    /// <summary>The play frame on screen: between the two play-state markers.</summary>
    public Rect PlayFrameOnScreen() =>
        Rect.MinMax(Motion.p1RectTransform!.GetScreenRect().Center, Motion.p2RectTransform!.GetScreenRect().Center);

    public Rect WindowOnScreen() => Card.captureImage!.rectTransform.GetScreenRect();
}
