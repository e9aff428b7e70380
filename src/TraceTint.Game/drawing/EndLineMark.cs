using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// A simpler marker with the same authoring values as <see cref="LineMark"/> but no memory of
/// its animations: <see cref="Show"/> and <see cref="Hide"/> only start new ones (after a
/// delay), so overlapping calls run side by side. The game's flow uses <see cref="LineMark"/>.
/// </summary>
public sealed class EndLineMark : Component
{
    public SpriteRenderer? spriteRendererIn;
    public Func<float, float>? showScaleCurve;
    public float showScaleDuration = 1f;
    public float fadeInDuration = 1f;
    public Func<float, float>? hideScaleCurve;
    public float hideScaleDuration = 1f;
    public float fadeOutDuration = 1f;

    /// <summary>Activates the marker and, after <paramref name="delayed"/>, scales it to 1 and fades it in from where it is.</summary>
    public void Show(float delayed)
    {
        SceneObject.SetActive(true);
        var scale = Transform.TweenScale(Vector3.One, showScaleDuration).SetDelay(delayed).SetOwner(this);
        if (showScaleCurve is not null) scale.SetEase(showScaleCurve);
        MarkTweens.Fade(this, spriteRendererIn, 1f, fadeInDuration)?.SetDelay(delayed);
    }

    /// <summary>After <paramref name="delayed"/>, scales the marker to zero and fades it out, then deactivates it.</summary>
    public void Hide(float delayed)
    {
        var scale = Transform.TweenScale(Vector3.Zero, hideScaleDuration).SetDelay(delayed).SetOwner(this);
        if (hideScaleCurve is not null) scale.SetEase(hideScaleCurve);
        var fade = MarkTweens.Fade(this, spriteRendererIn, 0f, fadeOutDuration)?.SetDelay(delayed);
        if (fade is not null) fade.OnComplete(() => SceneObject.SetActive(false));
        else scale.OnComplete(() => SceneObject.SetActive(false));
    }

    /// <summary>A new end-marker object, inactive at scale zero, built like <see cref="LineMark.CreateTemplate"/>.</summary>
    public static EndLineMark CreateTemplate(string name, Color ringColor)
    {
        var obj = new SceneObject(name);
        var mark = obj.AddComponent<EndLineMark>();
        mark.spriteRendererIn = MarkTweens.BuildSprites(obj, ringColor, LineMark.SortingOrder).Inner;
        mark.showScaleCurve = t => Easing.Evaluate(Ease.OutBack, t);
        mark.hideScaleCurve = t => Easing.Evaluate(Ease.InBack, t);
        mark.showScaleDuration = 0.4f;
        mark.fadeInDuration = 0.3f;
        mark.hideScaleDuration = 0.3f;
        mark.fadeOutDuration = 0.3f;
        obj.Transform.LocalScale = Vector3.Zero;
        obj.SetActive(false);
        return mark;
    }
}
