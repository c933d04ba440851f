namespace Trekline.Engine;

/// <summary>The procedural shapes a mesh can be. Each is one unit across before scaling.</summary>
public enum Primitive
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Quad,
    Cone,
}
