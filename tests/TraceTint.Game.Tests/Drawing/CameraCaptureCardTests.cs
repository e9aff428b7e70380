/*
 * Checks the results card that appears over a finished picture: its texts and sprites, the
 * accuracy ring that fills over time, fading in and out, and its place on the screen. Each test
 * builds a CameraRig, which supplies the card, the camera and a headless host, and then calls
 * SetData, Play or Stop on the card. Nothing animates by itself: the test must advance the host
 * with StepSeconds before it reads a tweened value. Card and camera are checked together because
 * Play and Stop also change the camera's clear flags.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Drawing;

public sealed class CameraCaptureCardTests
{
    private static Sprite Art(string name) => Sprite.Create(new Texture2D(4, 4) { name = name });

    [Fact]
    public void SetData_fills_the_card_and_runs_the_accuracy_up_from_zero_over_two_seconds()
    {
        var rig = new CameraRig();
        var card = rig.Card;
        var avatar = Art("avatar");
        var icon = Art("icon");

        card.SetData(avatar, "Pip", "Wonderful!", "87%", icon, 0.87f);

        Assert.Equal("Pip", card.textName!.text);
        // The name reads as the avatar's, never as the player's.
        var caption = card.SceneObject.GetComponentsInChildren<Text>(true).Single(t => t.Name == "NameCaption");
        Assert.Equal(CaptureImageUIController.BuddyCaption, caption.text);
        // Screen y grows upwards, so this places the caption's top edge at or below the bottom
        // edge of the name, with half a pixel allowed for rounding.
        Assert.True(((RectTransform)caption.Transform).GetScreenRect().YMax <= ((RectTransform)card.textName.Transform).GetScreenRect().YMin + 0.5f);
        Assert.Equal("Wonderful!", card.textComment!.text);
        Assert.Equal("87%", card.textAccuracy!.text);
        Assert.Same(avatar, card.avatarImage!.sprite);
        Assert.Same(icon, card.iconImage!.sprite);
        Assert.Equal(0f, card.accuracyImage!.fillAmount);

        rig.Host.StepSeconds(1f);
        Assert.InRange(card.accuracyImage.fillAmount, 0.05f, 0.86f);
        // The two steps add up to 2.05 seconds, just past the end of the two-second run, so the
        // fill must have landed on 0.87 exactly and not merely be close to it.
        rig.Host.StepSeconds(1.05f);
        Assert.Equal(0.87f, card.accuracyImage.fillAmount, 4);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(1.7f, 1f)]
    public void An_accuracy_outside_zero_to_one_fills_to_the_nearest_sensible_value(float accuracy, float shown)
    {
        var rig = new CameraRig();
        // A first run towards 0.3 is left unfinished at half a second, so the second SetData has
        // to replace a running fill. A leftover tween would show up as a value near 0.3.
        rig.Card.SetData(null, "", "", "", null, 0.3f);
        rig.Host.StepSeconds(0.5f);

        rig.Card.SetData(null, "", "", "", null, accuracy);
        rig.Host.StepSeconds(2.1f);

        Assert.Equal(shown, rig.Card.accuracyImage!.fillAmount, 4);
    }

    /// <summary>
    /// The expected scale follows the screen's shape: 1920/1080 is about 1.78 and gives 0.9, while
    /// 2048/1536 (1.33) and 1280/800 (exactly 1.6) give 0.8.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.9f)]
    [InlineData(1536, 2048, 0.8f)]
    [InlineData(800, 1280, 0.8f)]
    public void Play_twice_scales_and_fades_the_card_in_once_and_keeps_the_picture_behind_it(int width, int height, float scale)
    {
        var rig = new CameraRig(width, height);
        var card = rig.Card;
        var group = card.canvasGroup!;
        Assert.False(card.SceneObject.ActiveSelf);

        card.Play();
        Assert.True(card.SceneObject.ActiveSelf);
        Assert.Equal(CameraClearFlags.Depth, rig.Camera.clearFlags);
        Assert.Equal(0f, group.alpha);
        rig.Host.StepSeconds(0.25f);
        var halfway = group.alpha;
        // The second Play comes a quarter of a second into the fade. If it restarted the
        // animation, the alpha would drop back to 0 or the tween count would change; both must
        // stay as they are.
        var tweens = rig.Host.Runtime.Tweens.Count;

        card.Play();
        Assert.Equal(halfway, group.alpha);
        Assert.Equal(tweens, rig.Host.Runtime.Tweens.Count);

        rig.Host.StepSeconds(0.3f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Vector3(scale, scale, 1f), card.mainObject!.LocalScale);
    }

    [Fact]
    public void Stop_takes_the_card_away_and_the_camera_clears_again_and_a_later_Play_shows_it_afresh()
    {
        var rig = new CameraRig();
        var card = rig.Card;
        card.Stop(); // not showing: nothing to do
        Assert.Equal(CameraClearFlags.SolidColor, rig.Camera.clearFlags);

        card.Play();
        rig.Host.StepSeconds(0.6f);
        card.Stop();
        Assert.False(card.SceneObject.ActiveSelf);
        Assert.Equal(CameraClearFlags.SolidColor, rig.Camera.clearFlags);

        // Alpha was 1 before Stop, so reading 0 here shows that Play resets the fade instead of
        // resuming from the old value.
        card.Play();
        Assert.True(card.SceneObject.ActiveSelf);
        Assert.Equal(0f, card.canvasGroup!.alpha);
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(1f, card.canvasGroup.alpha);
    }

    [Fact]
    public void The_card_lets_touches_through_to_the_win_panel()
    {
        var rig = new CameraRig();
        rig.Card.Play();
        rig.Host.StepSeconds(0.6f);

        Assert.False(rig.Card.canvasGroup!.blocksRaycasts);
        Assert.All(rig.Card.GetComponentsInChildren<Graphic>(), g => Assert.False(g.raycastTarget));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    [InlineData(540, 960)]
    public void The_shown_card_sits_between_the_win_panel_title_and_its_buttons(int width, int height)
    {
        var rig = new CameraRig(width, height);
        var hud = PlayUILayout.Build(rig.Canvas);
        rig.Host.Step();
        hud.levelCompletedRoot.SetActive(true);

        rig.Card.Play();
        rig.Host.StepSeconds(0.7f);

        var card = ((RectTransform)rig.Card.mainObject!.Find("Sheet/PaperRight")!).GetScreenRect();
        var window = rig.WindowOnScreen();
        // The photo window need not lie inside the paper sheet, so the outermost edge of the two
        // is compared with the title band above and the next button below.
        var top = Math.Max(card.YMax, window.YMax);
        var bottom = Math.Min(card.YMin, window.YMin);
        var title = hud.topBackgroundImage.rectTransform.GetScreenRect();
        var next = ((RectTransform)hud.buttonNext.Transform).GetScreenRect();
        Assert.True(top <= title.YMin, $"card top {top} reaches the title band from {title.YMin}");
        Assert.True(bottom >= next.YMax, $"card bottom {bottom} reaches the next button up to {next.YMax}");
        Assert.True(window.XMin >= 0 && card.XMax <= width, $"card {card} / window {window} off a {width} wide screen");
    }
}
