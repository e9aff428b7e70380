using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.UI;

namespace TraceTint.Game.Drawing;

public sealed partial class CameraMotion
{
    /// <summary>
    /// Play-state size limits. The lower one keeps a tiny first outline from filling the screen;
    /// the upper one lets a picture 200 units across fit the free area of a 20:9 phone, whose
    /// side buttons leave it little more than half the width.
    /// </summary>
    public const float SceneMinOrthographicSize = 70f, SceneMaxOrthographicSize = 400f;

    /// <summary>
    /// Play-state move limit per fit, both ways: enough to come back from the completed state to
    /// any part of a picture 200 units across around the origin in one fit.
    /// </summary>
    public const float SceneMaxTranslate = 200f;

    /// <summary>
    /// Play frame before the first fit, in canvas units: offset of its lower-left corner from the
    /// canvas's. Each play-state fit moves the markers to the free area between the HUD's
    /// controls (see <see cref="PlayFrameLayout"/>).
    /// </summary>
    public static readonly Vector2 PlayFrameLowerLeft = new(240f, 600f);

    /// <summary>Play frame before the first fit: offset of its upper-right corner from the canvas's.</summary>
    public static readonly Vector2 PlayFrameUpperRight = new(-240f, -330f);

    /// <summary>
    /// Completed-state frame corners relative to the centre of the card's picture window, in
    /// canvas units: the window less a margin, so the picture tilted by the completed state's
    /// turn about the screen centre still lies inside it.
    /// </summary>
    public static readonly Vector2 CompletedFrameLower = new(-270f, -256f), CompletedFrameUpper = new(270f, 256f);

    /// <summary>Camera size and position before the first fit (the camera looks along +z at the picture at z 0).</summary>
    public const float SceneInitialSize = 120f;
    public static readonly Vector3 SceneInitialPosition = new(0f, 0f, -10f);

    /// <summary>The paper colour the camera clears to.</summary>
    public static readonly Color PaperColor = new(0.98f, 0.97f, 0.94f, 1f);

    /// <summary>
    /// Builds "Main Camera" (tagged as the main camera, orthographic, clearing to the paper
    /// colour) with this component and the scene's size and move limits. Call
    /// <c>AttachLayout</c> (beside the results card) once the canvas and the results card exist.
    /// </summary>
    public static CameraMotion Create(Runtime? runtime = null)
    {
        var obj = new SceneObject("Main Camera", runtime: runtime) { Tag = Camera.MainCameraTag };
        obj.Transform.LocalPosition = SceneInitialPosition;
        var cam = obj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = SceneInitialSize;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = PaperColor;
        return obj.AddComponent(new CameraMotion
        {
            camera = cam,
            minOrthographicSize = SceneMinOrthographicSize,
            maxOrthographicSize = SceneMaxOrthographicSize,
            maxHorizontalTranslate = SceneMaxTranslate,
            maxVerticalTranslate = SceneMaxTranslate,
        });
    }
}
