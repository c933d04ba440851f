using System.Numerics;
using Raylib_cs;
using Trekline.App.Desktop;
using Trekline.Engine;
using Color = Trekline.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Trekline.Bench;

/// <summary>
/// The yardstick for our renderer: the frame drawn by a good plain Raylib program. It draws the same
/// collected list as our renderer, mirrored into Raylib's space the same way, and does what a
/// careful Raylib programmer would: it skips what is out of view with the same test ours uses, gives
/// round shapes the same number of segments for their size on the screen, draws opaque shapes first
/// and then the blob shadows and translucent shapes without writing depth, and draws particles too.
/// Every shape is one of Raylib's own shape calls (DrawCube, DrawSphereEx, DrawCylinderEx,
/// DrawCapsule, DrawTriangle3D) inside an rlgl matrix push, translate, rotate, scale and pop, with
/// Raylib's default shader: no light, no fog. The UI is one DrawRectangle per image and one DrawText
/// per text. Raylib gathers the shapes into its own vertex batch; the renderer flushes that batch
/// itself before it would fill, so it can count its draw calls, and counts the triangles of every call.
/// </summary>
internal sealed class BareRaylibRenderer
{
    /// <summary>Vertices gathered before the batch is drawn: well under Raylib's own limit (8192 quads), so Raylib never flushes on its own.</summary>
    private const int FlushAtVertices = 24000;

    private ViewVolume view;
    private int vertices;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int DrawnShapes { get; private set; }

    public void Draw(World world, DrawList list, Screen screen)
    {
        Camera? camera = list.Camera;
        Raylib.ClearBackground(camera == null ? new RlColor(30, 34, 44, 255) : WorldRenderer.ToRaylib(camera.background));
        view = ViewVolume.Of(camera, screen.Width, screen.Height);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(WorldRenderer.Camera3DOf(view));
        DrawCalls = 0;
        Triangles = 0;
        DrawnShapes = 0;
        vertices = 0;

        List<MeshRenderer> meshes = list.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer mesh = meshes[i];
            if (mesh.color.A >= 0.999f) DrawMesh(mesh);
        }
        List<ParticleSystem> systems = list.Particles;
        for (int i = 0; i < systems.Count; i++) DrawParticles(systems[i]);
        Flush();

        Rlgl.DisableDepthMask();
        int mask = WorldRenderer.ShadowMask(world);
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer mesh = meshes[i];
            if (mesh.blobShadow && mesh.color.A > 0f) DrawBlobShadow(world, mesh, mask);
        }
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer mesh = meshes[i];
            if (mesh.color.A > 0f && mesh.color.A < 0.999f) DrawMesh(mesh);
        }
        Flush();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        DrawUi(list, screen);
    }

    private void DrawMesh(MeshRenderer mesh)
    {
        WorldRenderer.WorldPose(mesh, out Vector3 centre, out Quaternion rotation, out Vector3 scale);
        if (!view.Visible(centre, 0.5f * Vector3.Abs(scale).Length(), out int level)) return;
        DrawnShapes++;
        DrawShape(mesh.primitive, level, centre, rotation, scale, WorldRenderer.ToRaylib(mesh.color));
    }

    private void DrawParticles(ParticleSystem system)
    {
        ReadOnlySpan<Particle> particles = system.Particles;
        Primitive primitive = system.primitive == Primitive.Sphere ? Primitive.Sphere : Primitive.Box;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            float size = system.SizeOf(p);
            if (size <= 0f) continue;
            Vector3 centre = system.WorldPosition(p);
            if (!view.Visible(centre, size, out _)) continue;
            DrawnShapes++;
            Color color = system.ColorOf(p);
            DrawShape(primitive, PrimitiveShapes.CoarsestLevel, centre, p.Rotation, new Vector3(size), WorldRenderer.ToRaylib(color.WithAlpha(1f)));
        }
    }

    private void DrawShape(Primitive primitive, int level, Vector3 centre, Quaternion rotation, Vector3 scale, RlColor color)
    {
        int segments = PrimitiveShapes.Segments(level);
        int rings = Math.Max(2, segments / 2);
        int shapeVertices = primitive switch
        {
            Primitive.Box => 36,
            Primitive.Sphere => (rings + 2) * segments * 6,
            Primitive.Cylinder => segments * 12,
            Primitive.Cone => segments * 9,
            Primitive.Capsule => (2 * (rings + 2) + 2) * segments * 6,
            _ => 12,
        };
        Reserve(shapeVertices);
        Vector3 p = Handedness.Point(centre);
        Quaternion q = Quaternion.Normalize(Handedness.Rotation(rotation));
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, p.Z);
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        if (s > 1e-5f) Rlgl.Rotatef(angle * MathUtil.Rad2Deg, q.X / s, q.Y / s, q.Z / s);
        switch (primitive)
        {
            case Primitive.Box:
                Raylib.DrawCube(Vector3.Zero, scale.X, scale.Y, scale.Z, color);
                Triangles += 12;
                break;
            case Primitive.Sphere:
                Rlgl.Scalef(scale.X, scale.Y, scale.Z);
                Raylib.DrawSphereEx(Vector3.Zero, 0.5f, rings, segments, color);
                Triangles += (rings + 2) * segments * 2;
                break;
            case Primitive.Cylinder:
                Rlgl.Scalef(scale.X, scale.Y, scale.Z);
                Raylib.DrawCylinderEx(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.5f, 0.5f, segments, color);
                Triangles += segments * 4;
                break;
            case Primitive.Cone:
                Rlgl.Scalef(scale.X, scale.Y, scale.Z);
                Raylib.DrawCylinderEx(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.5f, 0f, segments, color);
                Triangles += segments * 3;
                break;
            case Primitive.Capsule:
            {
                float diameter = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                float height = MathF.Abs(scale.Y);
                float half = MathF.Max(0f, height - diameter) * 0.5f;
                float radius = MathF.Min(diameter, height) * 0.5f;
                int capRings = Math.Max(2, segments / 4);
                Raylib.DrawCapsule(new Vector3(0f, -half, 0f), new Vector3(0f, half, 0f), radius, segments, capRings, color);
                Triangles += (2 * (capRings + 2) + 2) * segments * 2;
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
                Triangles += 4;
                break;
            }
        }
        Rlgl.PopMatrix();
    }

    /// <summary>The same dark disc on the ground as ours, as a fan of triangles facing up.</summary>
    private void DrawBlobShadow(World world, MeshRenderer mesh, int mask)
    {
        if (!WorldRenderer.PlaceBlobShadow(world, mesh, mask, out Vector3 at, out float diameter, out float alpha)) return;
        if (!view.Visible(at, diameter * 0.5f, out int level)) return;
        int segments = PrimitiveShapes.Segments(level);
        Reserve(segments * 3);
        var shade = new RlColor((byte)0, (byte)0, (byte)0, (byte)(alpha * 255f));
        Vector3 c = Handedness.Point(at);
        float r = diameter * 0.5f;
        Vector3 previous = c + new Vector3(r, 0f, 0f);
        for (int i = 1; i <= segments; i++)
        {
            float theta = 2f * MathF.PI * i / segments;
            Vector3 next = c + new Vector3(MathF.Cos(theta) * r, 0f, MathF.Sin(theta) * r);
            Raylib.DrawTriangle3D(c, next, previous, shade);
            previous = next;
        }
        Triangles += segments;
    }

    /// <summary>Draws the gathered batch first when the next shape would take it near Raylib's limit.</summary>
    private void Reserve(int shapeVertices)
    {
        if (vertices + shapeVertices > FlushAtVertices) Flush();
        vertices += shapeVertices;
    }

    private void Flush()
    {
        if (vertices == 0) return;
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        vertices = 0;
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
