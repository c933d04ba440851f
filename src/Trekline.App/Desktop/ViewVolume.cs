using System.Numerics;
using Trekline.Engine;
using Camera = Trekline.Engine.Camera;
using Transform = Trekline.Engine.Transform;

namespace Trekline.App.Desktop;

/// <summary>
/// A frame's view in world space: what is in view of the camera, and the level of detail a shape's
/// size on the screen asks for. Our renderer and the bench's bare Raylib one cull with the same test.
/// </summary>
internal struct ViewVolume
{
    public Vector3 Position, Forward, Right, Up;
    public float Near, Far, FieldOfView;
    private float tanHalfX, tanHalfY, scaleX, scaleY, halfHeight;

    /// <summary>
    /// The view of <paramref name="camera"/> (or the default one without a camera) in a window of the
    /// given size; with <paramref name="poses"/>, from the camera's pose part of the way from its last one.
    /// </summary>
    public static ViewVolume Of(Camera? camera, int width, int height, PoseHistory? poses = null)
    {
        var v = new ViewVolume();
        if (camera != null)
        {
            Transform t = camera.Entity.Transform;
            Quaternion r = t.Rotation;
            if (poses != null) poses.Pose(t, out v.Position, out r);
            else v.Position = t.Position;
            v.Forward = Vector3.Transform(Vector3.UnitZ, r);
            v.Up = Vector3.Transform(Vector3.UnitY, r);
            v.Right = Vector3.Transform(Vector3.UnitX, r);
            v.FieldOfView = Math.Clamp(camera.fieldOfView, 1f, 179f);
            v.Near = MathF.Max(camera.nearClip, 0.001f);
            v.Far = MathF.Max(camera.farClip, v.Near + 0.01f);
        }
        else
        {
            v.Position = new Vector3(0f, 2f, -8f);
            v.Forward = Vector3.UnitZ;
            v.Up = Vector3.UnitY;
            v.Right = Vector3.UnitX;
            v.FieldOfView = 60f;
            v.Near = 0.1f;
            v.Far = 400f;
        }
        v.tanHalfY = MathF.Tan(v.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        v.tanHalfX = v.tanHalfY * (height > 0 ? (float)width / height : 1f);
        v.scaleX = MathF.Sqrt(1f + v.tanHalfX * v.tanHalfX);
        v.scaleY = MathF.Sqrt(1f + v.tanHalfY * v.tanHalfY);
        v.halfHeight = height * 0.5f;
        return v;
    }

    /// <summary>
    /// Whether a sphere (world space) touches the view volume, and the level of detail its size on
    /// the screen asks for (<see cref="PrimitiveShapes.Level"/>).
    /// </summary>
    public readonly bool Visible(Vector3 centre, float radius, out int level)
    {
        level = 0;
        Vector3 d = centre - Position;
        float z = Vector3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, Right));
        if (x - z * tanHalfX > radius * scaleX) return false;
        float y = MathF.Abs(Vector3.Dot(d, Up));
        if (y - z * tanHalfY > radius * scaleY) return false;
        if (z > radius) level = PrimitiveShapes.Level(radius / (z * tanHalfY) * halfHeight);
        return true;
    }
}
