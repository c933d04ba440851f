using System.Numerics;
using Raylib_cs;
using Trekline.Engine;
using Camera = Trekline.Engine.Camera;
using Color = Trekline.Engine.Color;
using RlColor = Raylib_cs.Color;
using Transform = Trekline.Engine.Transform;

namespace Trekline.App.Desktop;

/// <summary>
/// Draws the 3D part of a frame: clears to the camera's background, then every enabled mesh of an
/// active entity through the camera, opaque shapes first, then blob shadows and translucent shapes.
/// Shapes outside the view are skipped. Drawing reads the world and writes nothing to it.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const float ShadowReach = 30f;
    private const float ShadowFadeHeight = 8f;
    private const float ShadowAlpha = 0.42f;
    private const float ShadowLift = 0.02f;

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.6f));

    private readonly ShapeBatch batch = new();
    private readonly LitShader shader;
    private readonly List<MeshRenderer> translucent = new(256);
    private readonly List<MeshRenderer> shadowed = new(256);

    // This frame's view, in world space, for culling.
    private ViewVolume view;

    public WorldRenderer()
    {
        shader = new LitShader();
    }

    public int DrawnShapes { get; private set; }
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    private PoseHistory? poses;

    /// <param name="history">Earlier poses to draw from part of the way, or null to draw things where they are.</param>
    public void Draw(World world, DrawList list, int width, int height, PoseHistory? history = null, GhostRun? ghost = null)
    {
        safeColours = world.Application.SafeColours;
        poses = history;
        Camera? camera = list.Camera;
        Raylib.ClearBackground(camera == null ? new RlColor(30, 34, 44, 255) : ToRaylib(camera.background));
        SetView(camera, width, height, out Camera3D camera3D);
        SetLight(list.Light, camera);

        Raylib.BeginMode3D(camera3D);
        batch.Begin();
        DrawnShapes = 0;
        translucent.Clear();
        shadowed.Clear();
        List<MeshRenderer> all = list.Meshes;
        for (int i = 0; i < all.Count; i++)
        {
            MeshRenderer mesh = all[i];
            if (mesh.color.A <= 0f) continue;
            if (mesh.blobShadow) shadowed.Add(mesh);
            if (mesh.color.A < 0.999f)
            {
                translucent.Add(mesh);
                continue;
            }
            DrawShape(mesh);
        }
        List<ParticleSystem> systems = list.Particles;
        for (int i = 0; i < systems.Count; i++) DrawParticles(systems[i]);
        batch.Flush(shader.Material);

        Rlgl.DisableDepthMask();
        int mask = ShadowMask(world);
        for (int i = 0; i < shadowed.Count; i++) DrawBlobShadow(world, shadowed[i], mask);
        for (int i = 0; i < translucent.Count; i++) DrawShape(translucent[i]);
        if (ghost != null) DrawGhost(ghost);
        batch.Flush(shader.Material);
        Rlgl.EnableDepthMask();
        DrawCalls = batch.DrawCalls;
        Triangles = batch.Triangles;
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws the interface's 3D meshes (the store's preview) through the same camera over the
    /// screens, after the widgets: no shadows and no sorting against the widgets, only against
    /// the world's depth and each other.
    /// </summary>
    public void DrawOverlay(DrawList list, int width, int height)
    {
        List<MeshRenderer> all = list.OverlayMeshes;
        if (all.Count == 0) return;
        Camera? camera = list.Camera;
        SetView(camera, width, height, out Camera3D camera3D);
        SetLight(list.Light, camera);
        Raylib.BeginMode3D(camera3D);
        batch.Begin();
        translucent.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            MeshRenderer mesh = all[i];
            if (mesh.color.A <= 0f) continue;
            if (mesh.color.A < 0.999f) translucent.Add(mesh);
            else DrawShape(mesh);
        }
        batch.Flush(shader.Material);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < translucent.Count; i++) DrawShape(translucent[i]);
        batch.Flush(shader.Material);
        Rlgl.EnableDepthMask();
        DrawCalls += batch.DrawCalls;
        Triangles += batch.Triangles;
        Raylib.EndMode3D();
    }

    private void SetView(Camera? camera, int width, int height, out Camera3D camera3D)
    {
        view = ViewVolume.Of(camera, width, height, poses);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        camera3D = Camera3DOf(view);
    }

    /// <summary>The view as Raylib's camera, mirrored into its space.</summary>
    internal static Camera3D Camera3DOf(in ViewVolume view) => new(
        Handedness.Point(view.Position),
        Handedness.Point(view.Position + view.Forward),
        Handedness.Point(view.Up),
        view.FieldOfView,
        CameraProjection.Perspective);

    private void SetLight(Light? light, Camera? camera)
    {
        Vector3 direction = DefaultLightDirection, color = new(0.85f), ambient = new(0.45f);
        if (light != null)
        {
            direction = light.Entity.Transform.Forward;
            color = Rgb(light.color) * MathF.Max(light.intensity, 0f);
            ambient = Rgb(light.ambient);
        }
        Vector3 fogColor = Vector3.Zero;
        var fogRange = new Vector2(float.MaxValue * 0.5f, float.MaxValue);
        if (camera != null)
        {
            fogColor = Rgb(camera.fogColor);
            if (camera.fogEnd > camera.fogStart) fogRange = new Vector2(camera.fogStart, camera.fogEnd);
        }
        shader.SetFrame(Handedness.Point(direction), color, ambient, Handedness.Point(view.Position), fogColor, fogRange);
    }

    /// <summary>Where a mesh's unit shape stands in the world: its centre, its rotation and its size along its own axes.</summary>
    internal static void WorldPose(MeshRenderer mesh, out Vector3 centre, out Quaternion rotation, out Vector3 scale)
    {
        Transform t = mesh.Entity.Transform;
        Vector3 lossy = t.LossyScale;
        scale = mesh.size * lossy;
        rotation = t.Rotation;
        centre = t.Position + Vector3.Transform(mesh.offset * lossy, rotation);
    }

    private bool safeColours;

    /// <summary>The ghost runner's meshes, moved from its world into this one and drawn as a pale, see-through figure.</summary>
    private void DrawGhost(GhostRun ghost)
    {
        if (!ghost.Place(out List<MeshRenderer> parts, out Vector3 from, out Quaternion fromRotation, out Vector3 to, out Quaternion toRotation)) return;
        Quaternion back = Quaternion.Inverse(fromRotation);
        uint rgba = Pack(new Color(0.75f, 0.88f, 1f, GhostAlpha));
        for (int i = 0; i < parts.Count; i++)
        {
            MeshRenderer mesh = parts[i];
            if (!mesh.Enabled || !mesh.Entity.ActiveInHierarchy || mesh.color.A <= 0f) continue;
            WorldPose(mesh, out Vector3 centre, out Quaternion rotation, out Vector3 scale);
            Vector3 p = to + Vector3.Transform(Vector3.Transform(centre - from, back), toRotation);
            Quaternion q = toRotation * (back * rotation);
            float radius = 0.5f * Vector3.Abs(scale).Length();
            if (!Visible(p, radius, out int level)) continue;
            Vector3 hp = Handedness.Point(p);
            Quaternion hq = Handedness.Rotation(q);
            switch (mesh.primitive)
            {
                case Primitive.Box: Add(PrimitiveShapes.Box, hp, hq, scale, rgba, true); break;
                case Primitive.Sphere: Add(PrimitiveShapes.Sphere[level], hp, hq, scale, rgba, true); break;
                case Primitive.Cylinder: Add(PrimitiveShapes.Cylinder[level], hp, hq, scale, rgba, true); break;
                case Primitive.Cone: Add(PrimitiveShapes.Cone[level], hp, hq, scale, rgba, true); break;
                case Primitive.Capsule: AddCapsule(level, hp, hq, scale, rgba, true); break;
                default: Add(PrimitiveShapes.Box, hp, hq, scale, rgba, true); break;
            }
        }
    }

    private const float GhostAlpha = 0.38f;

    private void DrawShape(MeshRenderer mesh)
    {
        Vector3 centre, scale;
        Quaternion rotation;
        if (poses == null) WorldPose(mesh, out centre, out rotation, out scale);
        else
        {
            Transform t = mesh.Entity.Transform;
            poses.Pose(t, out Vector3 position, out rotation);
            Vector3 lossy = t.LossyScale;
            scale = mesh.size * lossy;
            centre = position + Vector3.Transform(mesh.offset * lossy, rotation);
        }
        float radius = 0.5f * Vector3.Abs(scale).Length();
        if (!Visible(centre, radius, out int level)) return;

        Vector3 p = Handedness.Point(centre);
        Quaternion q = Handedness.Rotation(rotation);
        uint rgba = Pack(mesh.ColorFor(safeColours));
        bool lit = mesh.lit;
        DrawnShapes++;
        switch (mesh.primitive)
        {
            case Primitive.Box: Add(PrimitiveShapes.Box, p, q, scale, rgba, lit); break;
            case Primitive.Sphere: Add(PrimitiveShapes.Sphere[level], p, q, scale, rgba, lit); break;
            case Primitive.Cylinder: Add(PrimitiveShapes.Cylinder[level], p, q, scale, rgba, lit); break;
            case Primitive.Cone: Add(PrimitiveShapes.Cone[level], p, q, scale, rgba, lit); break;
            case Primitive.Quad: Add(PrimitiveShapes.Quad, p, q, scale, rgba, lit); break;
            case Primitive.Capsule: AddCapsule(level, p, q, scale, rgba, lit); break;
        }
    }

    /// <summary>
    /// The live particles of a system as small opaque shapes in the same batch as the meshes; the
    /// round ones at the coarsest detail, since a particle covers a few pixels.
    /// </summary>
    private void DrawParticles(ParticleSystem system)
    {
        ReadOnlySpan<Particle> particles = system.Particles;
        bool sphere = system.primitive == Primitive.Sphere;
        Shape shape = sphere ? PrimitiveShapes.Sphere[PrimitiveShapes.Sphere.Length - 1] : PrimitiveShapes.Box;
        bool lit = system.lit;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            float size = system.SizeOf(p);
            if (size <= 0f) continue;
            Vector3 centre = system.WorldPosition(p);
            if (!Visible(centre, size, out _)) continue;
            Color color = system.ColorOf(p);
            DrawnShapes++;
            Add(shape, Handedness.Point(centre), Handedness.Rotation(p.Rotation), new Vector3(size), Pack(color.WithAlpha(1f)), lit);
        }
    }

    /// <summary>A capsule along y as tall as the shape, with round caps as wide as the shape.</summary>
    private void AddCapsule(int level, Vector3 centre, Quaternion rotation, Vector3 scale, uint rgba, bool lit)
    {
        float diameter = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float height = MathF.Abs(scale.Y);
        float middle = MathF.Max(0f, height - diameter);
        float capDiameter = MathF.Min(diameter, height);
        Vector3 axis = Vector3.Transform(Vector3.UnitY, rotation) * (middle * 0.5f);
        var capScale = new Vector3(capDiameter);
        if (middle > 0f) Add(PrimitiveShapes.Tube[level], centre, rotation, new Vector3(diameter, middle, diameter), rgba, lit);
        Add(PrimitiveShapes.TopCap[level], centre + axis, rotation, capScale, rgba, lit);
        Add(PrimitiveShapes.BottomCap[level], centre - axis, rotation, capScale, rgba, lit);
    }

    /// <summary>A dark translucent disc on whatever solid surface is under the shape, fading with height.</summary>
    private void DrawBlobShadow(World world, MeshRenderer mesh, int mask)
    {
        if (!PlaceBlobShadow(world, mesh, mask, out Vector3 at, out float diameter, out float alpha)) return;
        if (!Visible(at, diameter * 0.5f, out int level)) return;
        uint shade = Pack(new Color(0f, 0f, 0f, alpha));
        Add(PrimitiveShapes.Disc[level], Handedness.Point(at), Quaternion.Identity, new Vector3(diameter, 1f, diameter), shade, false);
    }

    /// <summary>The layers blob shadows fall on: all but "Ignore Raycast".</summary>
    internal static int ShadowMask(World world)
    {
        int ignoreLayer = world.Layers.NameToLayer("Ignore Raycast");
        return ignoreLayer >= 0 ? ~(1 << ignoreLayer) : LayerTable.Everything;
    }

    /// <summary>
    /// Where the blob shadow of a mesh lies (world space, just above the ground), how wide it is and
    /// how dark; false when there is no ground close enough under it.
    /// </summary>
    internal static bool PlaceBlobShadow(World world, MeshRenderer mesh, int mask, out Vector3 at, out float diameter, out float alpha)
    {
        WorldPose(mesh, out Vector3 centre, out _, out Vector3 size);
        Vector3 scale = Vector3.Abs(size);
        at = default;
        diameter = 0f;
        alpha = 0f;
        float bottom = centre.Y - scale.Y * 0.5f;
        if (!FindGround(world, mesh.Entity, centre, mask, out float ground)) return false;
        float height = MathF.Max(0f, bottom - ground);
        float fade = 1f - Math.Clamp(height / ShadowFadeHeight, 0f, 1f);
        if (fade <= 0f) return false;
        diameter = MathF.Max(scale.X, scale.Z) * (1.1f - 0.35f * (1f - fade));
        at = new Vector3(centre.X, ground + ShadowLift, centre.Z);
        alpha = ShadowAlpha * fade;
        return true;
    }

    /// <summary>The height of the first solid collider below the point; the y = 0 plane if there is none.</summary>
    private static bool FindGround(World world, Entity owner, Vector3 from, int mask, out float ground)
    {
        Vector3 origin = from;
        float reach = ShadowReach;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (!world.Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, reach, mask)) break;
            if (!hit.Collider.isTrigger && !IsSelfOrAncestor(hit.Collider.Entity, owner))
            {
                ground = hit.Point.Y;
                return true;
            }
            // Skip triggers and the shape's own colliders: go on from just inside what was hit.
            float step = hit.Distance + 0.001f;
            origin -= new Vector3(0f, step, 0f);
            reach -= step;
            if (reach <= 0f) break;
        }
        ground = 0f;
        return from.Y >= 0f && from.Y <= ShadowReach;
    }

    private static bool IsSelfOrAncestor(Entity candidate, Entity owner)
    {
        for (Entity? e = owner; e != null; e = e.Parent)
        {
            if (e == candidate) return true;
        }
        return false;
    }

    private bool Visible(Vector3 centre, float radius, out int level) => view.Visible(centre, radius, out level);

    private void Add(Shape shape, Vector3 position, Quaternion rotation, Vector3 scale, uint rgba, bool lit)
    {
        Matrix4x4 model = Handedness.Model(position, rotation, scale);
        Matrix4x4 normals = lit ? Handedness.Normals(rotation, scale) : default;
        batch.Add(shape, model, normals, rgba, lit, shader.Material);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    /// <summary>The colour as four bytes in memory order R, G, B, A.</summary>
    private static uint Pack(Color c) =>
        ToByte(c.R) | ((uint)ToByte(c.G) << 8) | ((uint)ToByte(c.B) << 16) | ((uint)ToByte(c.A) << 24);

    public static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        batch.Dispose();
        shader.Dispose();
    }
}
