using System.Numerics;

namespace Trekline.InfiniteObjects;

/// <summary>Scenery placed beside or over the platforms.</summary>
public class SceneObject : InfiniteObject
{
    public Vector3 overrideSize;
    public bool sectionTransition;
    public Vector3 centerOffset;

    public override void Init()
    {
        base.Init();
        objectType = ObjectType.Scene;
    }
}
