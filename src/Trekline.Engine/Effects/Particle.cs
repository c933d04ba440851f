using System.Numerics;

namespace Trekline.Engine;

/// <summary>One live particle of a <see cref="ParticleSystem"/>: where it is, how it moves and how old it is.</summary>
public struct Particle
{
    /// <summary>World position; with <see cref="ParticleSystem.moveWithEntity"/>, the offset from the entity's position.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>A fixed turn given at emission, so boxes don't all line up.</summary>
    public Quaternion Rotation;
    public float Age;
    public float Lifetime;
    /// <summary>Size at birth; it goes towards <see cref="ParticleSystem.endSize"/> times this over the lifetime.</summary>
    public float Size;

    /// <summary>How far through its life the particle is, 0 to 1.</summary>
    public readonly float Progress => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}
