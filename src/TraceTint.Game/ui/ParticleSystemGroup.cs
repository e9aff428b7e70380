using System.Collections.Immutable;
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.UI;

/// <summary>
/// Particle systems played together, such as the win confetti. <see cref="Play"/> and
/// <see cref="Stop"/> reach every system of <see cref="systems"/> in order; missing or destroyed
/// entries are skipped.
/// </summary>
public sealed class ParticleSystemGroup : Component
{
    public ParticleSystem[] systems = [];

    /// <summary>Starts every system (each emits its burst now).</summary>
    public void Play()
    {
        foreach (var s in systems)
            if (s is { IsDestroyed: false }) s.Play();
    }

    /// <summary>Ends every system's emission; living particles run out.</summary>
    public void Stop()
    {
        foreach (var s in systems)
            if (s is { IsDestroyed: false }) s.Stop();
    }
}

/// <summary>
/// The game's particle looks, built in code: confetti for the win panel (canvas units) and the
/// firework and word tail of the cool effect (world units of the pictures, which are 100–200
/// across). Art is looked up by name through <see cref="UISprites"/>; without it the pieces are
/// plain squares and dots.
/// </summary>
public static class ParticleEffects
{
    private static readonly ImmutableArray<Color> ConfettiColors =
    [
        new(0.98f, 0.33f, 0.38f), new(1f, 0.78f, 0.2f), new(0.35f, 0.8f, 0.45f),
        new(0.3f, 0.62f, 1f), new(0.72f, 0.45f, 0.95f), new(1f, 0.55f, 0.2f),
    ];

    private static readonly ImmutableArray<Color> SparkColors =
    [
        new(1f, 0.86f, 0.3f), new(1f, 0.55f, 0.3f), new(1f, 1f, 0.85f), new(0.55f, 0.85f, 1f),
    ];

    /// <summary>
    /// Two confetti showers from the top corners of <paramref name="parent"/> (a canvas rectangle),
    /// grouped so they play together. The group's object is laid over the whole parent.
    /// </summary>
    public static ParticleSystemGroup CreateConfetti(RectTransform parent, string name = "Confetti")
    {
        var root = UIObjects.Create(name, parent).Stretch();
        var sprites = ConfettiSprites();
        var left = ConfettiShower(root, "Left", new Vector2(0f, 1f), -60f, sprites);
        var right = ConfettiShower(root, "Right", new Vector2(1f, 1f), -120f, sprites);
        var rain = ConfettiShower(root, "Rain", new Vector2(0.5f, 1f), -90f, sprites);
        rain.shape = ParticleShape.Box;
        rain.shapeSize = new Vector2(1400f, 20f);
        rain.speedMin = 100f;
        rain.speedMax = 350f;
        rain.spread = 30f;
        rain.burstCount = 50;
        var group = root.Add<ParticleSystemGroup>();
        group.systems = [left, right, rain];
        return group;
    }

    private static ParticleSystem ConfettiShower(RectTransform parent, string name, Vector2 anchor, float direction, Sprite?[] sprites)
    {
        var rt = UIObjects.Create(name, parent).Anchor(anchor, new Vector2(10f, 10f), new Vector2(0f, 40f));
        var ps = rt.Add<ParticleSystem>();
        ps.maxParticles = 200;
        ps.burstCount = 70;
        ps.duration = 0.5f;
        ps.emissionRate = 40f;
        ps.direction = direction;
        ps.spread = 40f;
        ps.speedMin = 700f;
        ps.speedMax = 1500f;
        ps.gravity = new Vector2(0f, -1100f);
        ps.drag = 1.2f;
        ps.swayAmplitude = 70f;
        ps.swayFrequency = 0.8f;
        ps.lifetimeMin = 2.2f;
        ps.lifetimeMax = 3.4f;
        ps.sizeMin = 22f;
        ps.sizeMax = 38f;
        ps.rotationMin = 0f;
        ps.rotationMax = 360f;
        ps.angularVelocityMin = -420f;
        ps.angularVelocityMax = 420f;
        ps.fadeOutFraction = 0.25f;
        ps.colors = [.. ConfettiColors];
        ps.sprites = sprites;
        rt.Add<UIParticleRenderer>();
        return ps;
    }

    /// <summary>A burst of sparks flying out from the object's origin, in world units.</summary>
    public static ParticleSystem CreateFirework(Transform parent, int sortingOrder, string name = "Firework")
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.maxParticles = 80;
        ps.burstCount = 36;
        ps.duration = 0.1f;
        ps.spread = 360f;
        ps.speedMin = 18f;
        ps.speedMax = 45f;
        ps.drag = 2.5f;
        ps.gravity = new Vector2(0f, -12f);
        ps.lifetimeMin = 0.5f;
        ps.lifetimeMax = 0.9f;
        ps.sizeMin = 1.6f;
        ps.sizeMax = 3.2f;
        ps.endSize = 0.3f;
        ps.rotationMax = 360f;
        ps.angularVelocityMin = -180f;
        ps.angularVelocityMax = 180f;
        ps.fadeOutFraction = 0.5f;
        ps.colors = [.. SparkColors];
        ps.sprites = Pick(UISprites.Get("effects/firework-spark.svg"), UISprites.Get("effects/firework-star.svg")) is { Length: > 0 } s ? s : [UISprites.Circle];
        obj.AddComponent<ParticleSystemRenderer>().sortingOrder = sortingOrder;
        return ps;
    }

    /// <summary>A short trail of glints rising behind the word, in world units.</summary>
    public static ParticleSystem CreateWordTail(Transform parent, int sortingOrder, string name = "WordTail")
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.maxParticles = 60;
        ps.burstCount = 6;
        ps.duration = 0.6f;
        ps.emissionRate = 30f;
        ps.shape = ParticleShape.Box;
        ps.shapeSize = new Vector2(30f, 6f);
        ps.direction = 90f;
        ps.spread = 50f;
        ps.speedMin = 4f;
        ps.speedMax = 12f;
        ps.lifetimeMin = 0.4f;
        ps.lifetimeMax = 0.8f;
        ps.sizeMin = 1f;
        ps.sizeMax = 2.2f;
        ps.endSize = 0f;
        ps.fadeOutFraction = 0.6f;
        ps.colors = [new Color(1f, 1f, 1f), new Color(1f, 0.9f, 0.5f)];
        ps.sprites = Pick(UISprites.Get("effects/word-tail.svg")) is { Length: > 0 } s ? s : [UISprites.Circle];
        obj.AddComponent<ParticleSystemRenderer>().sortingOrder = sortingOrder;
        return ps;
    }

    private static Sprite?[] ConfettiSprites()
    {
        var list = new List<Sprite?>();
        for (var i = 1; i <= 6; i++)
            if (UISprites.Get($"effects/confetti-{i}.svg") is { } s) list.Add(s);
        return [.. list]; // empty: plain coloured squares
    }

    private static Sprite?[] Pick(params Sprite?[] sprites) => [.. sprites.Where(s => s is not null)];
}
