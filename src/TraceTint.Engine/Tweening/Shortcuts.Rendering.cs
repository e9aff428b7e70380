using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Tween shortcuts for what the UI, renderers, cameras, materials and sources show. Each runs on
/// the engine of its object (materials: the calling thread's engine), targets that object (so
/// <c>Tweens.Kill(target)</c> or <see cref="KillTweens(Component, bool)"/> stops it, and destroying
/// the object ends it silently), and follows the usual lifecycle: first advanced at the next
/// frame's tween step, start value read when it starts. Fades change only the alpha.
/// </summary>
public static class RenderingTweens
{
    // ---- UI rectangles -----------------------------------------------------------------

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 end, float duration) =>
        Of(t).To(() => t.anchoredPosition, v => t.anchoredPosition = v, end, duration).SetTarget(t);

    public static Tweener<float> TweenAnchorPosX(this RectTransform t, float endX, float duration) =>
        Of(t).To(() => t.anchoredPosition.X, v => t.anchoredPosition = new Vector2(v, t.anchoredPosition.Y), endX, duration).SetTarget(t);

    public static Tweener<float> TweenAnchorPosY(this RectTransform t, float endY, float duration) =>
        Of(t).To(() => t.anchoredPosition.Y, v => t.anchoredPosition = new Vector2(t.anchoredPosition.X, v), endY, duration).SetTarget(t);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        Of(t).To(() => t.sizeDelta, v => t.sizeDelta = v, end, duration).SetTarget(t);

    /// <summary>Shakes the anchored position by up to <paramref name="strength"/> canvas units.</summary>
    public static Tweener<Vector2> ShakeAnchorPos(this RectTransform t, float duration, float strength = 100f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Of(t).Shake(() => t.anchoredPosition, v => t.anchoredPosition = v, duration, new Vector2(strength), vibrato, randomness, snapping, fadeOut).SetTarget(t);

    // ---- UI graphics and groups --------------------------------------------------------

    public static Tweener<float> TweenFade(this Graphic g, float endAlpha, float duration) =>
        Of(g).To(() => g.color.a, a => g.color = g.color.WithAlpha(a), endAlpha, duration).SetTarget(g);

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Of(g).To(() => g.color, c => g.color = c, end, duration).SetTarget(g);

    public static Tweener<float> TweenFillAmount(this Image image, float end, float duration) =>
        Of(image).To(() => image.fillAmount, v => image.fillAmount = v, end, duration).SetTarget(image);

    public static Tweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        Of(group).To(() => group.alpha, a => group.alpha = a, endAlpha, duration).SetTarget(group);

    // ---- world renderers and cameras ---------------------------------------------------

    public static Tweener<float> TweenFade(this SpriteRenderer r, float endAlpha, float duration) =>
        Of(r).To(() => r.color.a, a => r.color = r.color.WithAlpha(a), endAlpha, duration).SetTarget(r);

    public static Tweener<Color> TweenColor(this SpriteRenderer r, Color end, float duration) =>
        Of(r).To(() => r.color, c => r.color = c, end, duration).SetTarget(r);

    public static Tweener<Color> TweenColor(this LineRenderer r, Color end, float duration) =>
        Of(r).To(() => r.color, c => r.color = c, end, duration).SetTarget(r);

    public static Tweener<float> TweenOrthoSize(this Camera camera, float end, float duration) =>
        Of(camera).To(() => camera.orthographicSize, v => camera.orthographicSize = v, end, duration).SetTarget(camera);

    public static Tweener<Color> TweenBackgroundColor(this Camera camera, Color end, float duration) =>
        Of(camera).To(() => camera.backgroundColor, c => camera.backgroundColor = c, end, duration).SetTarget(camera);

    // ---- materials ---------------------------------------------------------------------

    /// <summary>Animates a float property; the tween targets the material, so killing the material's tweens stops it.</summary>
    public static Tweener<float> TweenFloat(this Material m, int propertyId, float end, float duration) =>
        Current(m).To(() => m.GetFloat(propertyId), v => m.SetFloat(propertyId, v), end, duration).SetTarget(m);

    public static Tweener<float> TweenFloat(this Material m, string property, float end, float duration) =>
        m.TweenFloat(Shader.PropertyToID(property), end, duration);

    public static Tweener<Color> TweenColor(this Material m, int propertyId, Color end, float duration) =>
        Current(m).To(() => m.GetColor(propertyId), c => m.SetColor(propertyId, c), end, duration).SetTarget(m);

    public static Tweener<Color> TweenColor(this Material m, string property, Color end, float duration) =>
        m.TweenColor(Shader.PropertyToID(property), end, duration);

    /// <summary>Animates <c>_Color</c>.</summary>
    public static Tweener<Color> TweenColor(this Material m, Color end, float duration) => m.TweenColor(ShaderIds.Color, end, duration);

    /// <summary>Animates the alpha of <c>_Color</c>.</summary>
    public static Tweener<float> TweenFade(this Material m, float endAlpha, float duration) =>
        Current(m).To(() => m.color.a, a => m.color = m.color.WithAlpha(a), endAlpha, duration).SetTarget(m);

    public static Tweener<Vector4> TweenVector(this Material m, int propertyId, Vector4 end, float duration) =>
        Current(m).To(() => m.GetVector(propertyId), v => m.SetVector(propertyId, v), end, duration).SetTarget(m);

    /// <summary>Kills the tweens running on a material (completing them first when asked); returns how many.</summary>
    public static int KillTweens(this Material m, bool complete = false) => Runtime.Current?.Tweens.Kill(m, complete) ?? 0;

    // ---- sound -------------------------------------------------------------------------

    public static Tweener<float> TweenVolume(this AudioSource s, float end, float duration) =>
        Of(s).To(() => s.volume, v => s.volume = v, end, duration).SetTarget(s);

    /// <summary>Kills the tweens targeting this component (completing them first when asked); returns how many.</summary>
    public static int KillTweens(this Component c, bool complete = false) =>
        c.SceneObject?.Runtime?.Tweens.Kill(c, complete) ?? Runtime.Current?.Tweens.Kill(c, complete) ?? 0;

    private static TweenManager Of(Transform t) =>
        t.SceneObject?.Runtime?.Tweens ?? Runtime.Current?.Tweens
        ?? throw new InvalidOperationException($"cannot tween '{t.SceneObject?.Name}': it is not part of a running engine");

    private static TweenManager Of(Component c) =>
        c.SceneObject?.Runtime?.Tweens ?? Runtime.Current?.Tweens
        ?? throw new InvalidOperationException($"cannot tween {c}: it is not part of a running engine");

    private static TweenManager Current(Material m) =>
        Runtime.Current?.Tweens ?? throw new InvalidOperationException($"cannot tween {m}: no engine is running on this thread");
}
