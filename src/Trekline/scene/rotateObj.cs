using System.Numerics;
#pragma warning disable CS8981 // the type keeps the name scenes know it by
using Trekline.Engine;

/// <summary>Turns the entity one degree a frame about its own y axis.</summary>
public sealed class rotateObj : Component
{
    protected override void OnFrame()
    {
        Transform.Rotate(Vector3.UnitY, 1f, Space.Self);
    }
}
