using System.Numerics;
using Raylib_cs;

namespace Trekline.App.Desktop;

/// <summary>
/// Gathers many shapes, already moved into place, into large dynamic vertex buffers and draws each
/// buffer with one call: software GL spends its time per draw call far more than per vertex.
/// A buffer that fills up is drawn and the next one is taken, so no buffer is rewritten while the
/// frame still needs it. An unlit vertex carries a zero normal.
/// </summary>
internal sealed class ShapeBatch : IDisposable
{
    public const int VertexCapacity = ushort.MaxValue;
    public const int TriangleCapacity = 2 * ushort.MaxValue;

    private sealed class Buffer
    {
        public Mesh Mesh;
    }

    private readonly List<Buffer> buffers = new();
    private int current;
    private int vertices;
    private int indices;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public void Begin()
    {
        current = 0;
        vertices = 0;
        indices = 0;
        DrawCalls = 0;
        Triangles = 0;
    }

    /// <summary>Adds a shape moved by <paramref name="model"/> (row vectors), normals by <paramref name="normalMatrix"/>.</summary>
    public void Add(Shape shape, in Matrix4x4 model, in Matrix4x4 normalMatrix, uint rgba, bool lit, Material material)
    {
        if (vertices + shape.VertexCount > VertexCapacity || indices + shape.IndexCount > TriangleCapacity * 3)
        {
            Flush(material);
        }
        Mesh mesh = Target().Mesh;
        Span<Vector3> positions = mesh.VerticesAs<Vector3>().Slice(vertices, shape.VertexCount);
        Span<Vector3> normals = mesh.NormalsAs<Vector3>().Slice(vertices, shape.VertexCount);
        Span<uint> colors = mesh.ColorsAs<uint>().Slice(vertices, shape.VertexCount);
        Span<ushort> triangles = mesh.IndicesAs<ushort>().Slice(indices, shape.IndexCount);
        Vector3[] sourcePositions = shape.Positions;
        Vector3[] sourceNormals = shape.Normals;
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(sourcePositions[i], model);
        }
        if (lit)
        {
            for (int i = 0; i < normals.Length; i++)
            {
                normals[i] = Vector3.Normalize(Vector3.TransformNormal(sourceNormals[i], normalMatrix));
            }
        }
        else
        {
            normals.Clear();
        }
        colors.Fill(rgba);
        ushort[] sourceIndices = shape.Indices;
        int first = vertices;
        for (int i = 0; i < triangles.Length; i++) triangles[i] = (ushort)(sourceIndices[i] + first);
        vertices += shape.VertexCount;
        indices += shape.IndexCount;
    }

    /// <summary>Draws what was added since the last flush; later shapes go to the next buffer.</summary>
    public void Flush(Material material)
    {
        if (indices == 0) return;
        Mesh mesh = buffers[current].Mesh;
        Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, (ReadOnlySpan<Vector3>)mesh.VerticesAs<Vector3>()[..vertices], 0);
        Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, (ReadOnlySpan<Vector3>)mesh.NormalsAs<Vector3>()[..vertices], 0);
        Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, (ReadOnlySpan<uint>)mesh.ColorsAs<uint>()[..vertices], 0);
        Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, (ReadOnlySpan<ushort>)mesh.IndicesAs<ushort>()[..indices], 0);
        mesh.VertexCount = vertices;
        mesh.TriangleCount = indices / 3;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        DrawCalls++;
        Triangles += indices / 3;
        vertices = 0;
        indices = 0;
        current++;
    }

    private Buffer Target()
    {
        while (current >= buffers.Count) buffers.Add(CreateBuffer());
        return buffers[current];
    }

    private static Buffer CreateBuffer()
    {
        var mesh = new Mesh(VertexCapacity, TriangleCapacity);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        mesh.VerticesAs<Vector3>().Clear();
        mesh.NormalsAs<Vector3>().Clear();
        mesh.ColorsAs<uint>().Clear();
        mesh.IndicesAs<ushort>().Clear();
        Raylib.UploadMesh(ref mesh, true);
        return new Buffer { Mesh = mesh };
    }

    public void Dispose()
    {
        for (int i = 0; i < buffers.Count; i++) Raylib.UnloadMesh(buffers[i].Mesh);
        buffers.Clear();
    }
}
