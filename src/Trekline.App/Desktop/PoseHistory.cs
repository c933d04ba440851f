using System.Numerics;
using Trekline.Engine;
using Transform = Trekline.Engine.Transform;

namespace Trekline.App.Desktop;

/// <summary>
/// Where the drawn things stood one step before the world's present state, so a displayed frame
/// that falls between two steps draws them part of the way from there (<see cref="Blend"/>): the
/// game steps at its fixed rate and motion still looks smooth at any display rate. Something that
/// jumped further than <see cref="MaxJump"/> in one step (a pooled piece put to a new use, the
/// track reset) is drawn where it is. The table keeps its room, so capturing allocates nothing
/// once it has grown.
/// </summary>
internal sealed class PoseHistory
{
    public const float MaxJump = 4f;
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> before = new(2048);

    /// <summary>How far from the earlier pose to the present one a frame draws: 0 the earlier, 1 the present.</summary>
    public float Blend { get; set; } = 1f;

    public void Capture(DrawList list)
    {
        before.Clear();
        List<MeshRenderer> meshes = list.Meshes;
        for (int i = 0; i < meshes.Count; i++) Keep(meshes[i].Entity.Transform);
        if (list.Camera != null) Keep(list.Camera.Entity.Transform);
    }

    private void Keep(Transform t)
    {
        if (!t.Entity.IsDestroyed) before[t] = (t.Position, t.Rotation);
    }

    public void Pose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.Position;
        rotation = t.Rotation;
        if (Blend >= 1f || !before.TryGetValue(t, out var earlier)) return;
        if (Vector3.DistanceSquared(earlier.Position, position) > MaxJump * MaxJump) return;
        position = Vector3.Lerp(earlier.Position, position, Blend);
        rotation = Quaternion.Slerp(earlier.Rotation, rotation, Blend);
    }
}
