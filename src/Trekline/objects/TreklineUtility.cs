using System.Numerics;
using Trekline.Engine;

namespace Trekline;

/// <summary>Small helpers shared by the track objects, the game flow and the player.</summary>
public static class TreklineUtility
{
    /// <summary>Sets the active flag of the entity and of every entity below it, children first.</summary>
    public static void ActiveRecursively(Transform obj, bool active)
    {
        for (int i = 0; i < obj.ChildCount; i++)
        {
            ActiveRecursively(obj.GetChild(i), active);
        }
        obj.Entity.SetActive(active);
    }

    /// <summary>Point of the quadratic Bézier curve from <paramref name="p0"/> to <paramref name="p2"/> with control point <paramref name="p1"/>.</summary>
    public static Vector3 CalculateBezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * t * u * p1 + t * t * p2;
    }
}
