using System.Numerics;

namespace TraceTint.Engine;

/// <summary>Where a <see cref="ParticleSystem"/> places new particles, in its object's local space.</summary>
public enum ParticleShape
{
    /// <summary>At the origin.</summary>
    Point,
    /// <summary>Anywhere in a circle of <see cref="ParticleSystem.shapeSize"/>.X radius.</summary>
    Circle,
    /// <summary>Anywhere in a box of <see cref="ParticleSystem.shapeSize"/> centred on the origin.</summary>
    Box,
}

/// <summary>
/// A small 2D particle system: pure data and simulation, drawn by a
/// <see cref="ParticleSystemRenderer"/> (world) or a <see cref="UIParticleRenderer"/> (canvas) on
/// the same object. Particles live in the object's local space, so they move with it.
///
/// Lifecycle: <see cref="Play"/> emits <see cref="burstCount"/> particles at once and then
/// <see cref="emissionRate"/> per second for <see cref="duration"/> seconds (again and again with
/// <see cref="loop"/>); <see cref="Stop"/> ends emission and lets the living particles run out
/// (or clears them). The simulation advances in <see cref="Component.Update"/> by the frame time;
/// <see cref="Simulate"/> advances it by hand. Random values come from the engine's seeded source.
/// Nothing is allocated per frame: particles sit in one array of <see cref="maxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>One living particle.</summary>
    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float rotation;        // degrees
        public float angularVelocity; // degrees per second
        public float size;
        public float age;
        public float lifetime;
        public Color color;
        public int spriteIndex;
        public float swayPhase;
    }

    private Particle[] _particles = [];
    private int _count;
    private float _emitClock;
    private float _emitDebt;
    private bool _emitting;

    // ---- settings (set them before playing) ---------------------------------------------

    /// <summary>Seconds of emission per play (one loop).</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake;
    public int maxParticles = 256;
    /// <summary>Particles emitted at once when a loop starts.</summary>
    public int burstCount = 30;
    /// <summary>Particles per second over the loop.</summary>
    public float emissionRate;

    public ParticleShape shape = ParticleShape.Point;
    public Vector2 shapeSize = Vector2.Zero;

    /// <summary>Direction of emission in degrees (0 is +x, 90 is +y) and the cone's full width around it.</summary>
    public float direction = 90f;
    public float spread = 360f;

    public float lifetimeMin = 1f, lifetimeMax = 1f;
    public float speedMin = 1f, speedMax = 1f;
    public float sizeMin = 1f, sizeMax = 1f;
    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float endSize = 1f;
    public float rotationMin, rotationMax;
    public float angularVelocityMin, angularVelocityMax;
    /// <summary>Acceleration in units per second², e.g. (0, -600) for falling confetti.</summary>
    public Vector2 gravity;
    /// <summary>Fraction of the velocity lost per second (0 none).</summary>
    public float drag;
    /// <summary>Side-to-side flutter: amplitude in units per second and frequency in turns per second.</summary>
    public float swayAmplitude, swayFrequency = 1f;

    /// <summary>Start colours; each particle takes one at random (white when empty).</summary>
    public Color[] colors = [Color.White];
    /// <summary>Fades the alpha out over the last <see cref="fadeOutFraction"/> of life.</summary>
    public float fadeOutFraction = 0.3f;

    /// <summary>Sprites; each particle takes one at random (a plain square when empty).</summary>
    public Sprite?[] sprites = [];

    // ---- state ----------------------------------------------------------------------------

    /// <summary>True from <see cref="Play"/> until emission has ended and the last particle died.</summary>
    public bool isPlaying => _emitting || _count > 0;

    /// <summary>True while new particles are being emitted.</summary>
    public bool isEmitting => _emitting;

    public int particleCount => _count;

    /// <summary>The living particles, oldest first is not guaranteed.</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// <summary>Times <see cref="Play"/> was called (for logs and tests).</summary>
    public int playCount { get; private set; }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts a fresh emission (living particles stay); a burst is emitted now.</summary>
    public void Play()
    {
        playCount++;
        _emitting = true;
        _emitClock = 0f;
        _emitDebt = 0f;
        EmitBurst();
    }

    /// <summary>Ends emission; with <paramref name="clear"/> the living particles go too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, up to <see cref="maxParticles"/>.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (var i = 0; i < count && _count < _particles.Length; i++) Spawn(ref _particles[_count++]);
    }

    protected internal override void Update()
    {
        if (isPlaying) Runtime.MarkMoving();
        Simulate(Time.DeltaTime);
    }

    /// <summary>Advances every particle and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var damping = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Swap-remove keeps the array packed without shifting.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * damping;
            var sway = swayAmplitude != 0f ? swayAmplitude * MathF.Sin((p.age * swayFrequency + p.swayPhase) * MathF.Tau) : 0f;
            p.position += (p.velocity + new Vector2(sway, 0f)) * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }

        if (!_emitting) return;
        var loopTime = MathF.Max(1e-4f, duration);
        var step = dt;
        while (step > 0f && _emitting)
        {
            var left = loopTime - _emitClock;
            var part = MathF.Min(step, left);
            _emitDebt += emissionRate * part;
            var whole = (int)_emitDebt;
            if (whole > 0) { Emit(whole); _emitDebt -= whole; }
            _emitClock += part;
            step -= part;
            if (_emitClock >= loopTime)
            {
                if (loop) { _emitClock = 0f; EmitBurst(); }
                else _emitting = false;
            }
        }
    }

    /// <summary>Colour of a particle now: its start colour with the end-of-life fade applied.</summary>
    public Color CurrentColor(in Particle p)
    {
        var c = p.color;
        if (fadeOutFraction > 0f && p.lifetime > 0f)
        {
            var t = p.age / p.lifetime;
            var fadeStart = 1f - fadeOutFraction;
            if (t > fadeStart) c.a *= Mathf.Clamp01((1f - t) / fadeOutFraction);
        }
        return c;
    }

    /// <summary>Size of a particle now, shrinking or growing towards <see cref="endSize"/>.</summary>
    public float CurrentSize(in Particle p) =>
        p.lifetime > 0f ? p.size * Mathf.LerpUnclamped(1f, endSize, Mathf.Clamp01(p.age / p.lifetime)) : p.size;

    private static Vector3 Corner(Vector2 centre, float x, float y, float cos, float sin, in Matrix4x4 matrix) =>
        Vector3.Transform(new Vector3(centre.X + x * cos - y * sin, centre.Y + x * sin + y * cos, 0f), matrix);

    private void EmitBurst()
    {
        if (burstCount > 0) Emit(burstCount);
    }

    private void EnsureCapacity()
    {
        var cap = System.Math.Max(0, maxParticles);
        if (_particles.Length == cap) return;
        var next = new Particle[cap];
        _count = System.Math.Min(_count, cap);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private void Spawn(ref Particle p)
    {
        var rnd = Runtime.Random;
        p.position = shape switch
        {
            ParticleShape.Circle => rnd.InsideUnitCircle() * shapeSize.X,
            ParticleShape.Box => new Vector2(rnd.Range(-0.5f, 0.5f) * shapeSize.X, rnd.Range(-0.5f, 0.5f) * shapeSize.Y),
            _ => Vector2.Zero,
        };
        var angle = (direction + rnd.Range(-0.5f, 0.5f) * spread) * Mathf.Deg2Rad;
        var speed = rnd.Range(speedMin, speedMax);
        p.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        p.rotation = rnd.Range(rotationMin, rotationMax);
        p.angularVelocity = rnd.Range(angularVelocityMin, angularVelocityMax);
        p.size = rnd.Range(sizeMin, sizeMax);
        p.age = 0f;
        p.lifetime = MathF.Max(1e-3f, rnd.Range(lifetimeMin, lifetimeMax));
        p.color = colors.Length == 0 ? Color.White : colors[rnd.Range(0, colors.Length)];
        p.spriteIndex = sprites.Length == 0 ? -1 : rnd.Range(0, sprites.Length);
        p.swayPhase = rnd.Value;
    }

    /// <summary>Adds one quad per particle in the object's space (shared by the world and UI renderers).</summary>
    internal void Populate(RenderFrameBuilder builder, Component source, Material? material, in Matrix4x4 matrix, float alpha)
    {
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var c = CurrentColor(p);
            c.a *= alpha;
            if (c.a <= 0f) continue;
            var sprite = p.spriteIndex >= 0 && p.spriteIndex < sprites.Length ? sprites[p.spriteIndex] : null;
            var half = CurrentSize(p) * 0.5f;
            // Keep the sprite's shape: the longer side gets the particle's size.
            var hx = half;
            var hy = half;
            if (sprite is not null && sprite.rect.Width > 0 && sprite.rect.Height > 0)
            {
                var aspect = sprite.rect.Width / sprite.rect.Height;
                if (aspect >= 1f) hy = half / aspect; else hx = half * aspect;
            }
            var rad = p.rotation * Mathf.Deg2Rad;
            var cos = MathF.Cos(rad);
            var sin = MathF.Sin(rad);
            var pos = p.position;
            builder.AddQuad(source, sprite?.texture, material, null,
                Corner(pos, -hx, -hy, cos, sin, matrix), Corner(pos, -hx, hy, cos, sin, matrix),
                Corner(pos, hx, hy, cos, sin, matrix), Corner(pos, hx, -hy, cos, sin, matrix),
                sprite?.uvRect ?? new Rect(0, 0, 1, 1), c);
        }
    }
}

/// <summary>Draws the <see cref="ParticleSystem"/> of its object among the world's renderers.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;

    private ParticleSystem? System => _system is { IsDestroyed: false } ? _system : _system = GetComponent<ParticleSystem>();

    // Particles fly anywhere; an empty box is never culled.
    public override Bounds bounds => default;

    internal override void Emit(RenderFrameBuilder builder)
    {
        if (System is not { IsActiveAndEnabled: true, particleCount: > 0 } s) return;
        s.Populate(builder, this, sharedMaterial, Transform.LocalToWorldMatrix, 1f);
    }
}

/// <summary>
/// Draws the <see cref="ParticleSystem"/> of its object inside a canvas, in canvas units, faded by
/// the groups above it. It catches no touches.
/// </summary>
public sealed class UIParticleRenderer : Graphic
{
    private ParticleSystem? _system;

    public UIParticleRenderer() => raycastTarget = false;

    private ParticleSystem? System => _system is { IsDestroyed: false } ? _system : _system = GetComponent<ParticleSystem>();

    internal override void Populate(RenderFrameBuilder builder, float groupAlpha)
    {
        if (System is not { IsActiveAndEnabled: true, particleCount: > 0 } s) return;
        s.Populate(builder, this, material, Transform.LocalToWorldMatrix, groupAlpha * color.a);
    }
}
