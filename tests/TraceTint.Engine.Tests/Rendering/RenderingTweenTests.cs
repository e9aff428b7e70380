/*
 * Runs the tween shortcuts of UI elements, a camera and a material side by side in one headless
 * host, each linear over 0.5 s. The test reads them part way, then ends some by a kill and some by
 * destroying their object, and finally checks that the rest finished and no tween is left.
 */
using System.Numerics;

namespace TraceTint.Engine.Tests.Rendering;

public class RenderingTweenTests
{
    [Fact]
    public void Shortcuts_animate_ui_camera_and_material_values_and_die_with_their_object()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var panel = UIObjects.Create("Panel", UIObjects.Create("Canvas").Add<Canvas>().Transform);
        var group = panel.Add<CanvasGroup>();
        var image = UIObjects.Create("Fill", panel).Add<Image>();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var stroke = new Material("stroke");
        var reveal = Shader.PropertyToID("_DrawUVDistance");

        group.alpha = 0;
        group.TweenFade(1f, 0.5f).SetEase(Ease.Linear);
        panel.TweenAnchorPos(new Vector2(0, 100), 0.5f).SetEase(Ease.Linear);
        image.fillAmount = 0;
        image.TweenFillAmount(0.8f, 0.5f).SetEase(Ease.Linear);
        cam.TweenOrthoSize(10f, 0.5f).SetEase(Ease.Linear);
        stroke.TweenFloat(reveal, 1f, 0.5f).SetEase(Ease.Linear);
        host.Step(2); // advanced from the first frame on: 0.2 s of 0.5
        // Progress is 0.2 / 0.5 = 0.4, so the panel is at 100 * 0.4 = 40 and the fill at 0.8 * 0.4
        // = 0.32. The camera starts from 5, which gives 5 + 5 * 0.4 = 7.
        Assert.Equal(0.4f, group.alpha, 3);
        Assert.Equal(40f, panel.anchoredPosition.Y, 3);
        Assert.Equal(0.32f, image.fillAmount, 3);
        Assert.Equal(7f, cam.orthographicSize, 3);
        Assert.Equal(0.4f, stroke.GetFloat(reveal), 3);

        // A kill leaves the value where it stood: it is still 0.4 ten steps later, not the target
        // 1.
        Assert.Equal(1, stroke.KillTweens());
        image.TweenFade(0f, 1f);
        image.SceneObject.Destroy();
        host.Step(10);
        Assert.Equal(0.4f, stroke.GetFloat(reveal), 3);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Vector2(0, 100), panel.anchoredPosition);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }
}
