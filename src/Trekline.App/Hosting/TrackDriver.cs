using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.App;

/// <summary>
/// Drives the track without a player: in its late step it takes every turn platform the moment
/// its centre passes, onto a branch that was laid out, and moves the track by speed x frame time.
/// The entity it sits on stands for the player: removals are measured against it.
/// </summary>
public sealed class TrackDriver : Component
{
    public float speed = 30f;

    private InfiniteObjectGenerator generator = null!;
    private PlatformObject? decided;
    private Vector3 turnOffset;

    public double Distance { get; private set; }
    public int TurnsTaken { get; private set; }
    public int TurnsRefused { get; private set; }

    protected override void OnFirstActive()
    {
        generator = InfiniteObjectGenerator.For(World)!;
        generator.UsePlayerTransform(Transform);
    }

    protected override void OnLateFrame()
    {
        TakeTurnWhenReached();
        float step = speed * Time.DeltaTime;
        generator.MoveObjects(step);
        Distance += step;
    }

    private void TakeTurnWhenReached()
    {
        PlatformObject? turn = generator.GetTurnPlatform(ObjectLocation.Center);
        if (turn == null || turn == decided) return;
        if (Transform.InverseTransformPoint(turn.GetTransform().Position).Z > 0f) return;
        decided = turn;
        bool right;
        if (turn.leftTurn && turn.rightTurn) right = World.Random.Value() < 0.5f;
        else if (turn.rightTurn || turn.leftTurn) right = turn.rightTurn;
        else return;
        Vector3 direction = right ? turn.GetTransform().Right : -turn.GetTransform().Right;
        if (generator.UpdateSpawnDirection(direction, true, right, true, ref turnOffset))
        {
            Transform.Rotation = MathUtil.LookRotation(direction);
            TurnsTaken++;
        }
        else
        {
            TurnsRefused++;
        }
    }
}
