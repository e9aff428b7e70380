using System.Collections.Immutable;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// The "cool" word burst shown where an outline ends (with fireworks and a word tail) and on a
/// finished region (the word alone). Each <see cref="Play"/> shows the next of
/// <see cref="coolWorldSprites"/>, wrapping after the last, so the words come in turn.
/// </summary>
public sealed class CoolEffect : Component, IPraiseEffect
{
    /// <summary>The word's pop-in and fade-out.</summary>
    public CoolWordAnimation? animation;
    public ParticleSystem? pfxFirework;
    public ParticleSystem? pfxWordTail;
    public SpriteRenderer? wordRenderer;
    public Sprite[] coolWorldSprites = [];
    public int currentWordIndex;

    /// <summary>
    /// Moves the effect to <paramref name="position"/> (local), turns it by a random angle from -30
    /// to 50 degrees about the screen axis, plays the fireworks and the tail when
    /// <paramref name="useForLine"/>, then plays the word animation with the current word and
    /// advances to the next word.
    /// </summary>
    public void Play(Vector2 position, bool useForLine)
    {
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(position, lp.Z);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, Runtime.Random.Range(-30f, 50f));

        if (useForLine)
        {
            pfxFirework?.Play();
            pfxWordTail?.Play();
        }

        // The word is set before the animation starts so the animation sizes this word, not the last.
        // Without word art there is nothing to show and nothing to advance.
        if (coolWorldSprites.Length > 0)
        {
            if (currentWordIndex < 0 || currentWordIndex >= coolWorldSprites.Length) currentWordIndex = 0;
            if (wordRenderer is not null) wordRenderer.sprite = coolWorldSprites[currentWordIndex];
            currentWordIndex = (currentWordIndex + 1) % coolWorldSprites.Length;
        }
        animation?.Play();
    }

    /// <summary>
    /// The effect as a scene would hold it: the word, its animation, the firework and the tail, under
    /// <paramref name="parent"/> when given. Word sprites are the named word art when it is there.
    /// </summary>
    public static CoolEffect Create(Transform? parent = null, int sortingOrder = 80)
    {
        var obj = new SceneObject("CoolEffect");
        if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
        var effect = new CoolEffect();

        var word = new SceneObject("Word");
        word.Transform.SetParent(obj.Transform, worldPositionStays: false);
        var renderer = word.AddComponent<SpriteRenderer>();
        renderer.sortingOrder = sortingOrder + 1;
        renderer.color = Color.White.WithAlpha(0f);
        var anim = word.AddComponent(new CoolWordAnimation { target = renderer });

        effect.wordRenderer = renderer;
        effect.animation = anim;
        effect.pfxFirework = ParticleEffects.CreateFirework(obj.Transform, sortingOrder);
        effect.pfxWordTail = ParticleEffects.CreateWordTail(obj.Transform, sortingOrder);
        effect.coolWorldSprites = [.. WordArt.Select(UISprites.Get).OfType<Sprite>()];
        obj.AddComponent(effect);
        return effect;
    }

    /// <summary>Names of the word art, in the order the words are shown.</summary>
    public static readonly ImmutableArray<string> WordArt =
    [
        "effects/word-cool.svg", "effects/word-great.svg", "effects/word-nice.svg", "effects/word-super.svg",
        "effects/word-wow.svg", "effects/word-awesome.svg", "effects/word-amazing.svg", "effects/word-yay.svg",
    ];
}

/// <summary>
/// The cool word's animation: it pops in from nothing to a little over its size, settles, waits,
/// then drifts up while it fades out. Playing again restarts it from the beginning.
/// </summary>
public sealed class CoolWordAnimation : Component
{
    public SpriteRenderer? target;

    /// <summary>Width of the word in world units; the sprite is scaled to it.</summary>
    public float wordWidth = 42f;

    public float holdSeconds = 0.45f;

    private TweenSequence? _running;

    public bool isPlaying => _running is { IsActive: true };

    public void Play()
    {
        if (target is null) return;
        _running?.Kill();
        var t = target.Transform;
        t.KillTweens();
        target.KillTweens();
        var width = target.sprite?.size.X ?? 0f;
        var scale = width > 0f ? wordWidth / width : 1f;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.Zero;
        target.color = target.color.WithAlpha(1f);
        _running = Runtime.Tweens.Sequence()
            .Append(t.TweenScale(scale * 1.15f, 0.18f).SetEase(Ease.OutBack))
            .Append(t.TweenScale(scale, 0.12f))
            .AppendInterval(holdSeconds)
            .Append(target.TweenFade(0f, 0.3f))
            .Join(t.TweenLocalMoveY(6f, 0.3f))
            .SetOwner(this);
    }
}
