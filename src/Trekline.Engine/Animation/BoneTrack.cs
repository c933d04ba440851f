using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// The keys of one animated entity in a clip. Key i is at <see cref="times"/>[i]; its rotation (Euler
/// degrees: pitch, yaw, roll) turns the entity from its rest rotation, and its position, when the
/// track has positions, moves it from its rest position. Both are relative to the pose the entity
/// had in its template, so a key of zeros is the rest pose.
/// </summary>
[Serializable]
public sealed class BoneTrack
{
    /// <summary>Path of the entity below the clip player's entity, names joined by '/'.</summary>
    public string bone = "";

    /// <summary>Key times in seconds, rising.</summary>
    public float[] times = Array.Empty<float>();

    /// <summary>One rotation a key, or none: the track then leaves the rotation at rest.</summary>
    public Vector3[] rotations = Array.Empty<Vector3>();

    /// <summary>One offset a key, or none: the track then leaves the position at rest.</summary>
    public Vector3[] positions = Array.Empty<Vector3>();

    /// <summary>Index of the entity among the clip player's bones; -1 when it was not found.</summary>
    internal int boneIndex = -1;

    /// <summary>The key rotations as quaternions, made once when the clip player binds its bones.</summary>
    internal Quaternion[] keyRotations = Array.Empty<Quaternion>();

    /// <summary>The track's pose averaged over its keys' time (the middle of its swing), made with <see cref="keyRotations"/>.</summary>
    internal Quaternion meanRotation = Quaternion.Identity;
    internal Vector3 meanPosition;

    /// <summary>
    /// Works out <see cref="meanRotation"/> and <see cref="meanPosition"/>: each key counts for half
    /// the time to its neighbours, which is the exact mean of the pose between the first and last key.
    /// </summary>
    internal void ComputeMean()
    {
        int n = times.Length;
        Vector4 rotationSum = Vector4.Zero;
        Vector3 positionSum = Vector3.Zero;
        float total = 0f;
        for (int k = 0; k < n; k++)
        {
            float w = n == 1 ? 1f : ((k + 1 < n ? times[k + 1] : times[k]) - (k > 0 ? times[k - 1] : times[k])) * 0.5f;
            total += w;
            if (keyRotations.Length > 0)
            {
                Quaternion q = keyRotations[k];
                var qv = new Vector4(q.X, q.Y, q.Z, q.W);
                if (Vector4.Dot(rotationSum, qv) < 0f) qv = -qv;
                rotationSum += qv * w;
            }
            if (positions.Length > 0) positionSum += positions[k] * w;
        }
        if (keyRotations.Length > 0) meanRotation = Quaternion.Normalize(new Quaternion(rotationSum.X, rotationSum.Y, rotationSum.Z, rotationSum.W));
        if (positions.Length > 0 && total > 0f) meanPosition = positionSum / total;
    }

    /// <summary>What is wrong with the keys, or null.</summary>
    internal string? Problem()
    {
        if (string.IsNullOrEmpty(bone)) return "a track needs the path of the entity it moves in 'bone'";
        if (times.Length == 0) return $"track '{bone}' has no key times";
        for (int i = 1; i < times.Length; i++)
        {
            if (!(times[i] > times[i - 1])) return $"track '{bone}': key times must rise, {times[i]} follows {times[i - 1]}";
        }
        if (rotations.Length != 0 && rotations.Length != times.Length) return $"track '{bone}': {rotations.Length} rotations for {times.Length} key times";
        if (positions.Length != 0 && positions.Length != times.Length) return $"track '{bone}': {positions.Length} positions for {times.Length} key times";
        return null;
    }
}
