using System.Numerics;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Particles;

/// <summary>A range a value is drawn from uniformly; <see cref="Min"/> equal to <see cref="Max"/> for a fixed value.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static FloatRange Fixed(float value) => new(value, value);

    internal float Sample(Random random) => Min + ((Max - Min) * random.NextSingle());
}

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape : byte
{
    /// <summary>Anywhere in a disc of <see cref="ParticleSystem.Radius"/>, flying straight out in any direction.</summary>
    Circle,

    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/>, flying within <see cref="ParticleSystem.ConeAngle"/> of the object's up.</summary>
    Cone,
}

/// <summary>One live particle, in world units.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed;
}

/// <summary>
/// Particles in world space: each is born at the object's position (spread by the
/// <see cref="Shape"/>), flies at a speed from <see cref="StartSpeed"/>, falls with
/// <see cref="Gravity"/>, fades from <see cref="StartColor"/> to <see cref="EndColor"/> and grows
/// from <see cref="StartSize"/> to <see cref="EndSize"/> over a lifetime from
/// <see cref="Lifetime"/>. They move with game time in the every-frame call, so they freeze when the
/// time scale is 0, and keep flying where they are when the object moves. <see cref="Play"/> emits
/// <see cref="EmissionRate"/> particles a second until <see cref="Stop"/>; <see cref="Emit"/> adds a
/// burst. At most <see cref="MaxParticles"/> live at once, in an array allocated up front; the
/// randomness comes from the system's own generator, seeded by <see cref="Seed"/>.
/// </summary>
public sealed class ParticleSystem : Component, ISpriteSource
{
    private Particle[] _particles = new Particle[256];
    private int _count;
    private float _emitDebt;
    private int _seed = 1;
    private Random _random = new(1);

    public Sprite? Sprite { get; set; }
    public Color4 StartColor { get; set; } = Color4.White;
    public Color4 EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Width of a particle in world units at birth; the height follows the sprite's shape.</summary>
    public float StartSize { get; set; } = 0.2f;

    /// <summary>Width of a particle in world units at the end of its life.</summary>
    public float EndSize { get; set; } = 0.2f;

    /// <summary>World units per second at birth.</summary>
    public FloatRange StartSpeed { get; set; } = new(1f, 2f);

    /// <summary>Seconds of game time a particle lives.</summary>
    public FloatRange Lifetime { get; set; } = new(1f, 1.5f);

    /// <summary>Degrees at birth.</summary>
    public FloatRange StartRotation { get; set; } = FloatRange.Fixed(0f);

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularSpeed { get; set; } = FloatRange.Fixed(0f);

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public ParticleShape Shape { get; set; } = ParticleShape.Circle;

    /// <summary>Radius of the disc particles start in, world units.</summary>
    public float Radius { get; set; }

    /// <summary>Full opening of the cone in degrees, centred on the object's up direction.</summary>
    public float ConeAngle { get; set; } = 30f;

    public int SortingOrder { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Playing, or particles still in flight.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>The most particles alive at once. Setting it reallocates and keeps the oldest that fit.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _particles.Length) return;
            var next = new Particle[value];
            _count = Math.Min(_count, value);
            Array.Copy(_particles, next, _count);
            _particles = next;
        }
    }

    /// <summary>Seeds the system's random generator afresh.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    public void Play()
    {
        IsPlaying = true;
        if (Created) Scene.RequestFrameAfter(0f);
    }

    /// <summary>Stops emitting; particles in flight live out their lives.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _emitDebt = 0f;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Adds up to <paramref name="count"/> particles now (fewer when the array is full).</summary>
    public void Emit(int count)
    {
        if (Created && count > 0) Scene.RequestFrameAfter(0f);
        Vector3 origin3 = Transform.Position;
        var origin = new Vector2(origin3.X, origin3.Y);
        float axis = (90f + Transform.Rotation) * (MathF.PI / 180f);
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            float direction = Shape == ParticleShape.Cone
                ? axis + ((_random.NextSingle() - 0.5f) * ConeAngle * (MathF.PI / 180f))
                : _random.NextSingle() * MathF.Tau;
            (float sin, float cos) = MathF.SinCos(direction);
            var dir = new Vector2(cos, sin);
            Vector2 offset = Vector2.Zero;
            if (Radius > 0f)
            {
                float spot = _random.NextSingle() * MathF.Tau;
                (float ss, float sc) = MathF.SinCos(spot);
                offset = new Vector2(sc, ss) * (Radius * MathF.Sqrt(_random.NextSingle()));
            }

            _particles[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * StartSpeed.Sample(_random),
                Age = 0f,
                Lifetime = MathF.Max(1e-4f, Lifetime.Sample(_random)),
                Rotation = StartRotation.Sample(_random),
                AngularSpeed = AngularSpeed.Sample(_random),
            };
        }
    }

    protected internal override void OnFrame()
    {
        float dt = Scene.Clock.DeltaTime;
        if (dt <= 0f) return;
        Advance(dt);
        if (_count > 0 || (IsPlaying && EmissionRate > 0f)) Scene.RequestFrameAfter(0f); // particles in flight move every frame
        if (!IsPlaying || EmissionRate <= 0f) return;
        _emitDebt += EmissionRate * dt;
        int due = (int)_emitDebt;
        if (due <= 0) return;
        _emitDebt -= due;
        Emit(due);
    }

    private void Advance(float dt)
    {
        Vector2 g = Gravity;
        Vector2 halfGdt2 = g * (0.5f * dt * dt);
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Position += (p.Velocity * dt) + halfGdt2;
            p.Velocity += g * dt;
            p.Rotation += p.AngularSpeed * dt;
            i++;
        }
    }

    public void AppendSprites(RenderList list)
    {
        Sprite? sprite = Sprite;
        if (sprite is null || _count == 0 || !IsActiveAndEnabled) return;
        float z = Transform.Position.Z;
        float width = sprite.Size.X > 0f ? sprite.Size.X : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref readonly Particle p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            float scale = (StartSize + ((EndSize - StartSize) * t)) / width;
            list.AddSprite(new SpriteDraw
            {
                Sprite = sprite,
                Position = new Vector3(p.Position, z),
                Scale = new Vector2(scale, scale),
                Rotation = p.Rotation,
                Color = Color4.Lerp(StartColor, EndColor, t),
                SortingOrder = SortingOrder,
            });
        }
    }
}
