using System.Numerics;

namespace Trekline.App.Desktop;

/// <summary>The triangles of a unit shape, kept in main memory to be copied into the frame's batches.</summary>
internal sealed class Shape
{
    public Shape(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int IndexCount => Indices.Length;
}
