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
