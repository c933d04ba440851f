using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// Small shapes thrown out from the entity: a burst when played, and/or a steady rate while it
/// plays. Particles live in world space (or follow the entity's position with
/// <see cref="moveWithEntity"/>), fall with <see cref="gravity"/>, shrink and change colour over
/// their lifetime. Room for <see cref="capacity"/> particles is made once, on the first play;
/// after that nothing allocates, and when every slot is taken new particles are simply not born.
/// A disabled system (or one on an inactive entity) holds its particles still: that is how it is
/// paused. The window draws the live particles; nothing else sees them.
/// </summary>
public sealed class ParticleSystem : Component
{
    [SettingRange(0, 100000)]
    public int capacity = 32;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    [SettingRange(0, 100000)]
    public int burstCount = 12;
    /// <summary>Particles a second while playing; 0 for bursts only.</summary>
    [SettingRange(0, 100000)]
    public float emissionRate;
    /// <summary>Seconds the rate goes on after <see cref="Play"/>; 0 until <see cref="Stop"/>.</summary>
    public float duration;
    public Primitive primitive = Primitive.Box;
    public bool lit = true;
    /// <summary>Particles keep their place relative to the entity's position (a track object moving by).</summary>
    public bool moveWithEntity;

    /// <summary>The direction particles leave in, in the entity's own axes.</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Half the opening of the cone they leave in, in degrees (180: every way).</summary>
    public float spreadAngle = 35f;
    /// <summary>Particles are born anywhere within this distance of the entity's position.</summary>
    public float emitRadius = 0.1f;
    public float startSpeed = 3f;
    /// <summary>The start speed varies by up to this much either way.</summary>
    public float speedSpread = 1f;
    [SettingRange(0, 3600)]
    public float lifetime = 0.6f;
    public float lifetimeSpread = 0.15f;
    public float startSize = 0.12f;
    public float sizeSpread = 0.03f;
    /// <summary>The size at the end of a life, as a fraction of the size at birth.</summary>
    public float endSize = 0.3f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Vertical acceleration, metres a second squared (negative falls).</summary>
    public float gravity = -9.81f;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool emitting;
    private float emittedFor;
    private float emissionDebt;
    private uint randomState;
    private bool paused;

    /// <summary>Emitting, or with particles still alive, and not held by <see cref="Pause"/>.</summary>
    public bool IsPlaying => !paused && (emitting || count > 0);

    /// <summary>Held by <see cref="Pause"/>: its particles stand still until <see cref="Play"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Still emitting at its rate.</summary>
    public bool IsEmitting => emitting;

    public int ParticleCount => count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    protected override void OnCreated() => EnsureRoom();

    /// <summary>
    /// Emits a burst of <see cref="burstCount"/> and starts the rate, if there is one; a paused
    /// system goes on from where it was held instead, with no new burst.
    /// </summary>
    public void Play()
    {
        if (paused)
        {
            paused = false;
            return;
        }
        EnsureRoom();
        Emit(burstCount);
        emitting = emissionRate > 0f;
        emittedFor = 0f;
        emissionDebt = 0f;
    }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop()
    {
        paused = false;
        emitting = false;
    }

    /// <summary>Holds the system: no particle ages, moves or is emitted until <see cref="Play"/>. Nothing to hold: nothing happens.</summary>
    public void Pause()
    {
        if (emitting || count > 0) paused = true;
    }

    /// <summary>Removes every live particle at once (emission goes on if it was going).</summary>
    public void Clear()
    {
        count = 0;
        if (!emitting) paused = false;
    }

    /// <summary>Emits up to <paramref name="number"/> particles now, as many as there is room for.</summary>
    public void Emit(int number)
    {
        EnsureRoom();
        Transform t = Transform;
        Vector3 origin = t.Position;
        Vector3 axis = t.TransformDirection(direction);
        axis = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitY;
        for (int i = 0; i < number && count < particles.Length; i++)
        {
            ref Particle p = ref particles[count++];
            Vector3 offset = InsideSphere() * emitRadius;
            p.Position = moveWithEntity ? offset : origin + offset;
            p.Velocity = InCone(axis) * MathF.Max(0f, startSpeed + Spread(speedSpread));
            p.Rotation = Quaternion.CreateFromYawPitchRoll(Next() * MathF.Tau, Next() * MathF.Tau, Next() * MathF.Tau);
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, lifetime + Spread(lifetimeSpread));
            p.Size = MathF.Max(0f, startSize + Spread(sizeSpread));
        }
    }

    /// <summary>Where a particle is drawn, in world space.</summary>
    public Vector3 WorldPosition(in Particle p) => moveWithEntity ? Transform.Position + p.Position : p.Position;

    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.Progress);

    public float SizeOf(in Particle p) => p.Size * (1f + (endSize - 1f) * p.Progress);

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || paused) return;
        Simulate(dt);
        if (!emitting) return;
        emittedFor += dt;
        emissionDebt += emissionRate * dt;
        int whole = (int)emissionDebt;
        if (whole > 0)
        {
            emissionDebt -= whole;
            Emit(whole);
        }
        if (duration > 0f && emittedFor >= duration) emitting = false;
    }

    private void Simulate(float dt)
    {
        var fall = new Vector3(0f, gravity * dt, 0f);
        int i = 0;
        while (i < count)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void EnsureRoom()
    {
        int wanted = Math.Max(0, capacity);
        if (particles.Length == wanted) return;
        var room = new Particle[wanted];
        count = Math.Min(count, wanted);
        Array.Copy(particles, room, count);
        particles = room;
        if (randomState == 0)
        {
            randomState = (Entity.World?.NextEffectSeed() ?? 0x9E3779B9u) | 1u;
        }
    }

    /// <summary>A direction within <see cref="spreadAngle"/> of the axis, spread evenly over the cone's cap.</summary>
    private Vector3 InCone(Vector3 axis)
    {
        float cosMax = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = 1f - Next() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Next() * MathF.Tau;
        Vector3 helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, helper));
        Vector3 v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    private Vector3 InsideSphere()
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var p = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
        return Vector3.Zero;
    }

    private float Spread(float amount) => amount == 0f ? 0f : (Next() * 2f - 1f) * amount;

    /// <summary>A float in [0, 1) from the system's own generator, so the game's random numbers are left alone.</summary>
    private float Next()
    {
        uint x = randomState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        randomState = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
