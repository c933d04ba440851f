using System.Numerics;

namespace Trekline.App.Desktop;

/// <summary>
/// Our world is left-handed (y up, +z forward, +x right); raylib's is right-handed. Everything is
/// drawn mirrored across the z = 0 plane, which keeps +x on the right of the screen: a point
/// (x, y, z) goes to (x, y, -z) and a rotation q to M q M, the quaternion (-x, -y, z, w).
/// The unit primitives are symmetric in z, so mirroring their vertices changes nothing and the
/// mirrored pose can stay a proper rotation (no flipped winding).
/// </summary>
internal static class Handedness
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// The matrix (row vectors, as System.Numerics composes them) that scales a unit shape by
    /// <paramref name="scale"/>, turns it by <paramref name="rotation"/> and moves it to
    /// <paramref name="position"/> (both already mirrored).
    /// </summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    /// <summary>The matrix that turns the shape's normals: the inverse scale, then the rotation.</summary>
    public static Matrix4x4 Normals(Quaternion rotation, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        float x = Inverse(scale.X), y = Inverse(scale.Y), z = Inverse(scale.Z);
        m.M11 *= x; m.M12 *= x; m.M13 *= x;
        m.M21 *= y; m.M22 *= y; m.M23 *= y;
        m.M31 *= z; m.M32 *= z; m.M33 *= z;
        return m;
    }

    private static float Inverse(float s) => MathF.Abs(s) < 1e-6f ? (s < 0f ? -1e6f : 1e6f) : 1f / s;
}
