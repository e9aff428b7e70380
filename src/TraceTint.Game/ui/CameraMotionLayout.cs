using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.UI;

/// <summary>Ties the scene camera to the screens it frames the picture between: the HUD's play frame and the results card.</summary>
public static class CameraMotionLayout
{
    /// <summary>
    /// Places the frame markers: the play-state pair at the corners of <paramref name="canvas"/>
    /// (the root canvas's rectangle), the completed-state pair inside the card's picture window,
    /// and keeps the references <see cref="CameraMotion.Initialize"/> reads; the camera keeps the
    /// picture above the banner's band.
    /// </summary>
    public static void AttachLayout(this CameraMotion motion, RectTransform canvas, CaptureImageUIController? card)
    {
        motion.canvasRectTransform = canvas;
        motion.bottomBand ??= static () => BannerBand.Height;
        motion.cardShownScale = CaptureImageUIController.ShownScale;
        motion.p1RectTransform = Marker("PlayFrameLower", canvas, Vector2.Zero, CameraMotion.PlayFrameLowerLeft);
        motion.p2RectTransform = Marker("PlayFrameUpper", canvas, Vector2.One, CameraMotion.PlayFrameUpperRight);
        motion.captureImage = card?.captureImage;
        motion.cardRectTransform = card?.mainObject;
        if (motion.captureImage is null) return;
        var window = motion.captureImage.rectTransform;
        motion.p3RectTransform = Marker("CompletedFrameLower", window, new Vector2(0.5f, 0.5f), CameraMotion.CompletedFrameLower);
        motion.p4RectTransform = Marker("CompletedFrameUpper", window, new Vector2(0.5f, 0.5f), CameraMotion.CompletedFrameUpper);
    }

    private static RectTransform Marker(string name, RectTransform parent, Vector2 anchor, Vector2 offset) =>
        UIObjects.Create(name, parent).Anchor(anchor, Vector2.One, offset);
}
