using System.Numerics;
using Raylib_cs;
using Trekline.App.Desktop;
using Trekline.Engine;
using Camera = Trekline.Engine.Camera;
using RlColor = Raylib_cs.Color;
using Transform = Trekline.Engine.Transform;

namespace Trekline.Bench;

/// <summary>
/// The yardstick for our renderer: the frame drawn the way a first Raylib program would draw it.
/// One Raylib shape call per mesh (DrawCube, DrawSphere, DrawCylinder, DrawCapsule, triangles for
/// a quad) inside an rlgl matrix push, translate, rotate and pop; Raylib's default shader, no
/// light, no fog, no culling, no levels of detail. Blob shadows are flat cylinders at the places
/// our renderer puts them. The UI is one DrawRectangle per image and one DrawText per text.
/// It draws the same collected list as our renderer, mirrored into Raylib's space the same way.
/// </summary>
internal sealed class BareRaylibRenderer
{
    private const int Slices = 16;
    private const int Rings = 8;

    public void Draw(World world, DrawList list, Screen screen)
    {
        Camera? camera = list.Camera;
        Raylib.ClearBackground(camera == null ? new RlColor(30, 34, 44, 255) : WorldRenderer.ToRaylib(camera.background));
        Raylib.BeginMode3D(View(camera));
        List<MeshRenderer> meshes = list.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer mesh = meshes[i];
            if (mesh.color.A <= 0f) continue;
            DrawMesh(mesh);
        }
        int mask = WorldRenderer.ShadowMask(world);
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer mesh = meshes[i];
            if (!mesh.blobShadow || mesh.color.A <= 0f) continue;
            if (!WorldRenderer.PlaceBlobShadow(world, mesh, mask, out Vector3 at, out float diameter, out float alpha)) continue;
            var shade = new RlColor((byte)0, (byte)0, (byte)0, (byte)(alpha * 255f));
            Raylib.DrawCylinder(Handedness.Point(at), diameter * 0.5f, diameter * 0.5f, 0.001f, Slices, shade);
        }
        Raylib.EndMode3D();
        DrawUi(list, screen);
    }

    private static Camera3D View(Camera? camera)
    {
        if (camera == null)
        {
            Rlgl.SetClipPlanes(0.1, 400.0);
            return new Camera3D(new Vector3(0f, 2f, 8f), new Vector3(0f, 2f, 7f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        }
        Transform t = camera.Entity.Transform;
        float near = MathF.Max(camera.nearClip, 0.001f);
        Rlgl.SetClipPlanes(near, MathF.Max(camera.farClip, near + 0.01f));
        return new Camera3D(
            Handedness.Point(t.Position),
            Handedness.Point(t.Position + t.Forward),
            Handedness.Point(t.Up),
            Math.Clamp(camera.fieldOfView, 1f, 179f),
            CameraProjection.Perspective);
    }

    private static void DrawMesh(MeshRenderer mesh)
    {
        WorldRenderer.WorldPose(mesh, out Vector3 centre, out Quaternion rotation, out Vector3 scale);
        Vector3 p = Handedness.Point(centre);
        Quaternion q = Quaternion.Normalize(Handedness.Rotation(rotation));
        RlColor color = WorldRenderer.ToRaylib(mesh.color);

        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, p.Z);
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        if (s > 1e-5f) Rlgl.Rotatef(angle * MathUtil.Rad2Deg, q.X / s, q.Y / s, q.Z / s);
        switch (mesh.primitive)
        {
            case Primitive.Box:
                Raylib.DrawCube(Vector3.Zero, scale.X, scale.Y, scale.Z, color);
                break;
            case Primitive.Sphere:
                Rlgl.Scalef(scale.X, scale.Y, scale.Z);
                Raylib.DrawSphere(Vector3.Zero, 0.5f, color);
                break;
            case Primitive.Cylinder:
                Rlgl.Scalef(scale.X, scale.Y, scale.Z);
                Raylib.DrawCylinder(new Vector3(0f, -0.5f, 0f), 0.5f, 0.5f, 1f, Slices, color);
                break;
            case Primitive.Cone:
                Rlgl.Scalef(scale.X, scale.Y, scale.Z);
                Raylib.DrawCylinder(new Vector3(0f, -0.5f, 0f), 0f, 0.5f, 1f, Slices, color);
                break;
            case Primitive.Capsule:
            {
                float diameter = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                float height = MathF.Abs(scale.Y);
                float half = MathF.Max(0f, height - diameter) * 0.5f;
                float radius = MathF.Min(diameter, height) * 0.5f;
                Raylib.DrawCapsule(new Vector3(0f, -half, 0f), new Vector3(0f, half, 0f), radius, Slices, Rings, color);
                break;
            }
            case Primitive.Quad:
            {
                Rlgl.Scalef(scale.X, scale.Y, scale.Z);
                var a = new Vector3(-0.5f, -0.5f, 0f);
                var b = new Vector3(0.5f, -0.5f, 0f);
                var c = new Vector3(0.5f, 0.5f, 0f);
                var d = new Vector3(-0.5f, 0.5f, 0f);
                // Both sides: one pair of triangles wound each way.
                Raylib.DrawTriangle3D(a, b, c, color);
                Raylib.DrawTriangle3D(a, c, d, color);
                Raylib.DrawTriangle3D(a, c, b, color);
                Raylib.DrawTriangle3D(a, d, c, color);
                break;
            }
        }
        Rlgl.PopMatrix();
    }

    private static void DrawUi(DrawList list, Screen screen)
    {
        List<Widget> widgets = list.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            Widget w = widgets[i];
            WidgetLayout layout = w.Resolve(screen);
            if (layout.Color.A <= 0f) continue;
            int left = (int)layout.Left;
            int top = (int)(screen.Height - (layout.Centre.Y + layout.Size.Y * 0.5f));
            int width = (int)layout.Size.X, height = (int)layout.Size.Y;
            RlColor color = WorldRenderer.ToRaylib(layout.Color);
            switch (w)
            {
                case TextWidget text when !string.IsNullOrEmpty(text.text):
                {
                    int fontSize = Math.Max(10, (int)(text.fontSize * layout.Scale));
                    int textWidth = Raylib.MeasureText(text.text, fontSize);
                    int x = text.alignment switch
                    {
                        TextAlignment.Left => left,
                        TextAlignment.Right => left + width - textWidth,
                        _ => left + (width - textWidth) / 2,
                    };
                    Raylib.DrawText(text.text, x, top + (height - fontSize) / 2, fontSize, color);
                    break;
                }
                case ImageWidget image:
                    Raylib.DrawRectangle(left, top, (int)(width * Math.Clamp(image.fillAmount, 0f, 1f)), height, color);
                    break;
            }
        }
    }
}
