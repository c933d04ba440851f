using System.Collections;
using System.Numerics;
using Trekline.Engine;

namespace Trekline.App;

/// <summary>
/// A synthetic scene for measuring the engine: entities that spin, bob and wait in routines, with
/// colliders, and one kinematic body that sweeps through trigger boxes and casts rays.
/// </summary>
public static class EngineStressScene
{
    public static void Build(World world, int entityCount)
    {
        int platform = world.Layers.NameToLayer("Platform");
        int coin = world.Layers.NameToLayer("Coin");
        for (int i = 0; i < entityCount; i++)
        {
            Entity e = world.CreateEntity("Stress" + i);
            e.Transform.LocalPosition = new Vector3((i % 3 - 1) * 2f, 0f, i * 1.5f);
            e.AddComponent<MeshRenderer>().color = new Color(0.3f + (i % 7) * 0.1f, 0.5f, 0.6f);
            if (i % 2 == 0)
            {
                e.Layer = platform;
                e.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 1.4f);
                e.AddComponent<Spinner>();
            }
            else
            {
                e.Layer = coin;
                var sphere = e.AddComponent<SphereCollider>();
                sphere.isTrigger = true;
                e.AddComponent<Pulser>();
            }
        }
        Entity runner = world.CreateEntity("Runner");
        runner.AddComponent<RigidBody>();
        runner.AddComponent<CapsuleCollider>();
        runner.AddComponent<Sweeper>().Span = entityCount * 1.5f;
    }

    /// <summary>Turns a little every frame.</summary>
    public sealed class Spinner : Component
    {
        protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, 30f * Time.DeltaTime, Space.Self);
    }

    /// <summary>Bobs in a routine that waits with a reusable wait object.</summary>
    public sealed class Pulser : Component
    {
        private readonly WaitSeconds wait = new(0.25f);
        private float phase;

        protected override void OnFirstActive() => StartRoutine("Pulse", Pulse());

        private IEnumerator Pulse()
        {
            while (true)
            {
                phase = -phase + 0.1f;
                Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, phase, Transform.LocalPosition.Z);
                yield return wait;
                yield return null;
            }
        }
    }

    /// <summary>Sweeps along the row, casting a ray down every frame.</summary>
    public sealed class Sweeper : Component
    {
        public float Span;
        public int Hits { get; private set; }

        protected override void OnFrame()
        {
            Vector3 p = Transform.Position;
            p.Z += 12f * Time.DeltaTime;
            if (p.Z > Span) p.Z = 0f;
            Transform.Position = p;
            if (World.Physics.Raycast(p + Vector3.UnitY * 2f, -Vector3.UnitY, out RaycastHit _, 5f)) Hits++;
        }
    }
}
