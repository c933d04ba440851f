using System.Numerics;

namespace Trekline.App.Desktop;

/// <summary>
/// The unit shapes, each in a few levels of detail. Each is one unit across and centred on its
/// origin: box 1x1x1, sphere of diameter 1, cylinder and cone of diameter 1 and height 1 along y
/// (the cone's tip up), a quad of 1x1 in the x-y plane seen from both sides, a flat disc of
/// diameter 1 facing up (blob shadows), and the parts of a capsule: an open tube of height 1 and
/// two half spheres of diameter 1 on the origin. All are symmetric in z, which the mirrored
/// drawing relies on.
/// </summary>
internal static class PrimitiveShapes
{
    /// <summary>Segments around the round shapes, finest first.</summary>
    private static readonly int[] Detail = { 20, 12, 7 };

    public static readonly Shape Box = BuildBox();
    public static readonly Shape Quad = BuildQuad();
    public static readonly Shape[] Sphere = Build(s => BuildSphere(s, -1f, 1f));
    public static readonly Shape[] Cylinder = Build(s => BuildTube(s, caps: true));
    public static readonly Shape[] Cone = Build(BuildCone);
    public static readonly Shape[] Disc = Build(BuildDisc);
    public static readonly Shape[] Tube = Build(s => BuildTube(s, caps: false));
    public static readonly Shape[] TopCap = Build(s => BuildSphere(s, 0f, 1f));
    public static readonly Shape[] BottomCap = Build(s => BuildSphere(s, -1f, 0f));

    /// <summary>Segments around a round shape at a level of detail (0 the finest).</summary>
    public static int Segments(int level) => Detail[Math.Clamp(level, 0, Detail.Length - 1)];

    /// <summary>The coarsest level of detail.</summary>
    public static int CoarsestLevel => Detail.Length - 1;

    /// <summary>The level of detail for a shape that covers about <paramref name="pixelRadius"/> pixels.</summary>
    public static int Level(float pixelRadius) => pixelRadius > 48f ? 0 : pixelRadius > 12f ? 1 : 2;

    private static Shape[] Build(Func<int, Shape> build)
    {
        var shapes = new Shape[Detail.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = build(Detail[i]);
        return shapes;
    }

    private static Shape BuildBox()
    {
        var b = new MeshBuilder();
        for (int axis = 0; axis < 3; axis++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                Vector3 n = Vector3.Zero;
                n[axis] = side;
                Vector3 u = Vector3.Zero, v = Vector3.Zero;
                u[(axis + 1) % 3] = 0.5f;
                v[(axis + 2) % 3] = 0.5f;
                Vector3 c = n * 0.5f;
                int i0 = b.Vertex(c - u - v, n);
                int i1 = b.Vertex(c + u - v, n);
                int i2 = b.Vertex(c + u + v, n);
                int i3 = b.Vertex(c - u + v, n);
                b.QuadFace(i0, i1, i2, i3);
            }
        }
        return b.ToShape();
    }

    /// <summary>The part of a sphere of diameter 1 between heights <paramref name="lowY"/> and <paramref name="highY"/> (in radii).</summary>
    private static Shape BuildSphere(int segments, float lowY, float highY)
    {
        var b = new MeshBuilder();
        int rings = Math.Max(2, (int)MathF.Round(segments * (highY - lowY) / 4f));
        float phiTop = MathF.Acos(highY), phiBottom = MathF.Acos(lowY); // phi: 0 at the top
        int columns = segments + 1;
        for (int ring = 0; ring <= rings; ring++)
        {
            float phi = phiTop + (phiBottom - phiTop) * ring / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * 0.5f, n);
            }
        }
        for (int ring = 0; ring < rings; ring++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = ring * columns + s;
                int c = a + columns;
                b.QuadFace(a, a + 1, c + 1, c);
            }
        }
        return b.ToShape();
    }

    private static Shape BuildTube(int segments, bool caps)
    {
        var b = new MeshBuilder();
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            b.Vertex(n * 0.5f + new Vector3(0, -0.5f, 0), n);
            b.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            b.QuadFace(a, a + 2, a + 3, a + 1);
        }
        if (caps)
        {
            Cap(b, segments, 0.5f, 1f);
            Cap(b, segments, -0.5f, -1f);
        }
        return b.ToShape();
    }

    private static Shape BuildCone(int segments)
    {
        var b = new MeshBuilder();
        // The side's normal leans up by the slope: radius 0.5 over height 1.
        const float lean = 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float t0 = 2f * MathF.PI * s / segments;
            float t1 = 2f * MathF.PI * (s + 1) / segments;
            int a = b.Vertex(new Vector3(MathF.Cos(t0) * 0.5f, -0.5f, MathF.Sin(t0) * 0.5f), SideNormal(t0, lean));
            int c = b.Vertex(new Vector3(MathF.Cos(t1) * 0.5f, -0.5f, MathF.Sin(t1) * 0.5f), SideNormal(t1, lean));
            int tip = b.Vertex(new Vector3(0, 0.5f, 0), SideNormal((t0 + t1) * 0.5f, lean));
            b.Triangle(a, c, tip);
        }
        Cap(b, segments, -0.5f, -1f);
        return b.ToShape();
    }

    private static Shape BuildQuad()
    {
        var b = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            var n = new Vector3(0, 0, side);
            int i0 = b.Vertex(new Vector3(-0.5f, -0.5f, 0), n);
            int i1 = b.Vertex(new Vector3(0.5f, -0.5f, 0), n);
            int i2 = b.Vertex(new Vector3(0.5f, 0.5f, 0), n);
            int i3 = b.Vertex(new Vector3(-0.5f, 0.5f, 0), n);
            b.QuadFace(i0, i1, i2, i3);
        }
        return b.ToShape();
    }

    private static Shape BuildDisc(int segments)
    {
        var b = new MeshBuilder();
        Cap(b, segments, 0f, 1f);
        return b.ToShape();
    }

    private static Vector3 SideNormal(float theta, float lean) => new(MathF.Cos(theta), lean, MathF.Sin(theta));

    /// <summary>A flat disc of radius 0.5 at height <paramref name="y"/>, facing up (1) or down (-1).</summary>
    private static void Cap(MeshBuilder b, int segments, float y, float facing)
    {
        var n = new Vector3(0, facing, 0);
        int centre = b.Vertex(new Vector3(0, y, 0), n);
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            b.Vertex(new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f), n);
        }
        for (int s = 0; s < segments; s++) b.Triangle(centre, first + s, first + s + 1);
    }
}
