using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// A start or end marker of the outline being traced: <see cref="Show"/> pops it up (scale
/// from zero, inner sprite fading in), <see cref="Hide"/> takes it away, instantly (active but
/// invisible) or animated (deactivated when the fade-out ends). Every call first stops the
/// animations the previous one started, without completing them, so a <see cref="Show"/>
/// during an animated hide is never undone by that hide. Hidden-inactive until the first show.
/// </summary>
public sealed class LineMark : Component
{
    /// <summary>The inner sprite whose opacity is faded.</summary>
    public SpriteRenderer? spriteRendererIn;

    /// <summary>Shape of the scale-up (null: the tween default).</summary>
    public Func<float, float>? showScaleCurve;
    public float showScaleDuration = 1f;
    public float fadeInDuration = 1f;

    /// <summary>Shape of the scale-down (null: the tween default).</summary>
    public Func<float, float>? hideScaleCurve;
    public float hideScaleDuration = 1f;
    public float fadeOutDuration = 1f;

    /// <summary>The scale and fade animations last started, or null.</summary>
    public Tween? tweenScale, tweenFade;

    /// <summary>Activates the marker at scale zero and transparent, then after <paramref name="delayed"/> seconds scales it to 1 and fades it in.</summary>
    public void Show(float delayed)
    {
        StopTweens();
        Transform.LocalScale = Vector3.Zero;
        SetInnerColor(Color.White.WithAlpha(0f));
        SceneObject.SetActive(true);
        tweenScale = WithCurve(Transform.TweenScale(Vector3.One, showScaleDuration), showScaleCurve).SetDelay(delayed).SetOwner(this);
        tweenFade = FadeInner(1f, fadeInDuration)?.SetDelay(delayed);
    }

    /// <summary>
    /// With <paramref name="instantly"/>: scale zero and transparent at once, still active.
    /// Otherwise from full size and opaque it scales to zero and fades out, then deactivates.
    /// </summary>
    public void Hide(bool instantly)
    {
        StopTweens();
        if (instantly)
        {
            Transform.LocalScale = Vector3.Zero;
            SetInnerColor(Color.White.WithAlpha(0f));
            return;
        }
        Transform.LocalScale = Vector3.One;
        SetInnerColor(Color.White);
        tweenScale = WithCurve(Transform.TweenScale(Vector3.Zero, hideScaleDuration), hideScaleCurve).SetOwner(this);
        var fade = FadeInner(0f, fadeOutDuration);
        if (fade is null)
        {
            // Nothing to fade: the scale-down alone decides when the marker goes.
            tweenScale.OnComplete(() => SceneObject.SetActive(false));
            return;
        }
        tweenFade = fade.OnComplete(() => SceneObject.SetActive(false));
    }

    private void StopTweens()
    {
        if (tweenScale is { IsActive: true }) tweenScale.Kill(false);
        if (tweenFade is { IsActive: true }) tweenFade.Kill(false);
        tweenScale = null;
        tweenFade = null;
    }

    private void SetInnerColor(Color c)
    {
        if (spriteRendererIn is not null) spriteRendererIn.color = c;
    }

    private Tweener<float>? FadeInner(float alpha, float duration) => MarkTweens.Fade(this, spriteRendererIn, alpha, duration);

    private static Tweener<Vector3> WithCurve(Tweener<Vector3> t, Func<float, float>? curve) => curve is null ? t : t.SetEase(curve);

    // ---- template ----------------------------------------------------------------------

    /// <summary>Draw order of markers: above strokes and their caps.</summary>
    public const int SortingOrder = 20;

    /// <summary>
    /// A new marker object, inactive at scale zero: a ring "Out" in <paramref name="ringColor"/>
    /// around the inner disc "In", whose colour the animations drive (white), about 7 units
    /// across, popping up with a slight overshoot over 0.4 s.
    /// </summary>
    public static LineMark CreateTemplate(string name, Color ringColor)
    {
        var obj = new SceneObject(name);
        var mark = obj.AddComponent<LineMark>();
        mark.spriteRendererIn = MarkTweens.BuildSprites(obj, ringColor, SortingOrder).Inner;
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

/// <summary>Shared pieces of the two marker classes.</summary>
internal static class MarkTweens
{
    /// <summary>Diameter of a marker in world units, for pictures 100–200 units across.</summary>
    public const float Diameter = 7f;

    /// <summary>Fades the alpha of <paramref name="sprite"/>'s colour; null when there is no sprite.</summary>
    public static Tweener<float>? Fade(Component owner, SpriteRenderer? sprite, float alpha, float duration)
    {
        if (sprite is null) return null;
        return owner.Runtime.Tweens
            .To(() => sprite.color.a, a => sprite.color = sprite.color.WithAlpha(a), alpha, duration)
            .SetTarget(sprite)
            .SetOwner(owner);
    }

    /// <summary>A ring "Out" tinted <paramref name="ringColor"/> and a white inner disc "In" under <paramref name="parent"/>.</summary>
    public static (SpriteRenderer Outer, SpriteRenderer Inner) BuildSprites(SceneObject parent, Color ringColor, int sortingOrder)
    {
        var outObj = new SceneObject("Out");
        outObj.Transform.SetParent(parent.Transform, false);
        var outer = outObj.AddComponent<SpriteRenderer>();
        outer.sprite = StrokeArt.Ring(Diameter);
        outer.color = ringColor;
        outer.sortingOrder = sortingOrder;

        var inObj = new SceneObject("In");
        inObj.Transform.SetParent(parent.Transform, false);
        var inner = inObj.AddComponent<SpriteRenderer>();
        inner.sprite = StrokeArt.Disc(Diameter * 0.6f);
        inner.color = Color.White.WithAlpha(0f);
        inner.sortingOrder = sortingOrder + 1;
        return (outer, inner);
    }
}
