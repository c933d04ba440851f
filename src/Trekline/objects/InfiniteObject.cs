using System.Numerics;
using Trekline.Engine;

namespace Trekline.InfiniteObjects;

/// <summary>
/// Base of every piece of the generated track. Knows its authored offset from the spawn point,
/// how to be placed and turned there, how to go back to its pool, and in which sections it may appear.
/// </summary>
public abstract class InfiniteObject : Component
{
    public List<int> sections = new();
    private SectionList sectionList = new(new List<int>());
    protected ObjectType objectType;
    private Vector3 startPosition;
    private Quaternion startRotation = Quaternion.Identity;
    private Transform? startParent;
    private int localIndex;
    private InfiniteObject? infiniteObjectParent;
    public bool optimizeDeactivation;
    private Renderer[] childRenderers = Array.Empty<Renderer>();
    private Collider[] childColliders = Array.Empty<Collider>();
    private bool destroyOnDeactivation;
    protected Entity thisEntity = null!;
    protected Transform thisTransform = null!;

    protected override void OnCreated() => OnCreate();

    /// <summary>Set-up of a template, once, by the catalogue.</summary>
    public virtual void Init()
    {
        sectionList = new SectionList(sections);
        thisEntity = Entity;
        thisTransform = Transform;
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
    }

    /// <summary>Runs once when an instance is cloned.</summary>
    public virtual void OnCreate()
    {
        thisEntity = Entity;
        thisTransform = Transform;
        if (optimizeDeactivation)
        {
            childRenderers = thisEntity.GetComponentsInChildren<Renderer>();
            childColliders = thisEntity.GetComponentsInChildren<Collider>();
        }
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        destroyOnDeactivation = false;
        thisTransform.EnsureChildCapacity(thisTransform.ChildCount + SpareChildSlots);
    }

    /// <summary>
    /// Children an instance can take on the track besides its own parts: the next older object of
    /// its chain, and at a turn the end of the untaken branch and of the chain left behind.
    /// Room for them is made when the instance is cloned, so placing it never grows its child list.
    /// </summary>
    protected virtual int SpareChildSlots => 3;

    public ObjectType GetObjectType() => objectType;

    public Transform GetTransform() => thisTransform;

    public void SetLocalIndex(int index) => localIndex = index;

    public int GetLocalIndex() => localIndex;

    public Vector3 GetStartPosition() => startPosition;

    public virtual void SetParent(Transform parent)
    {
        thisTransform.SetParent(parent);
        startParent = parent;
    }

    public void SetStartParent(Transform parent) => startParent = parent;

    public void SetInfiniteObjectParent(InfiniteObject? parentObject)
    {
        infiniteObjectParent = parentObject;
        thisTransform.SetParent(parentObject?.GetTransform());
    }

    public InfiniteObject? GetInfiniteObjectParent() => infiniteObjectParent;

    /// <summary>Places the object at a spawn point; only the yaw of the rotation is used.</summary>
    public virtual void Orient(Vector3 position, Quaternion rotation)
    {
        float yaw = YawOf(rotation);
        thisTransform.Position = position + TurnedOffset(yaw);
        thisTransform.Rotation = TurnedStartRotation(yaw);
    }

    /// <summary>Places the object on a platform, as its child, so it moves with the platform.</summary>
    public virtual void Orient(PlatformObject parent, Vector3 position, Quaternion rotation)
    {
        thisTransform.SetParent(parent.GetTransform());
        float yaw = YawOf(rotation);
        thisTransform.LocalPosition = parent.GetTransform().InverseTransformPoint(position + TurnedOffset(yaw));
        thisTransform.Rotation = TurnedStartRotation(yaw);
    }

    public virtual void Activate()
    {
        if (optimizeDeactivation)
        {
            for (int i = 0; i < childRenderers.Length; i++) childRenderers[i].Enabled = true;
            for (int i = 0; i < childColliders.Length; i++) childColliders[i].Enabled = true;
            Enabled = true;
        }
        else
        {
            TreklineUtility.ActiveRecursively(thisTransform, true);
        }
    }

    public void EnableDestroyOnDeactivation() => destroyOnDeactivation = true;

    public bool DestroysOnDeactivation => destroyOnDeactivation;

    public virtual void Deactivate()
    {
        if (destroyOnDeactivation)
        {
            // The player's hit sparks may hang on an obstacle of this object: they are not destroyed with it.
            ParticleSystem? sparks = Trekline.Player.PlayerController.For(World)?.collisionParticleSystem;
            if (sparks != null && !sparks.IsDestroyed && sparks.Transform.IsChildOf(thisTransform)) sparks.Transform.SetParent(null);
            // Gone from the track at once: the destruction itself waits for the end of the frame,
            // and until then the object must neither show nor stop the player.
            TreklineUtility.ActiveRecursively(thisTransform, false);
            World.Destroy(thisEntity);
            return;
        }
        thisTransform.SetParent(startParent);
        infiniteObjectParent = null;
        if (optimizeDeactivation)
        {
            for (int i = 0; i < childRenderers.Length; i++) childRenderers[i].Enabled = false;
            for (int i = 0; i < childColliders.Length; i++) childColliders[i].Enabled = false;
            Enabled = false;
        }
        else
        {
            TreklineUtility.ActiveRecursively(thisTransform, false);
        }
    }

    /// <summary>Whether the instance is in use on the track.</summary>
    public bool IsActive() => optimizeDeactivation
        ? childRenderers.Length > 0 && childRenderers[0].Enabled
        : thisEntity.ActiveSelf;

    public bool CanSpawnInSection(int section) => sectionList.Count() == 0 || sectionList.ContainsSection(section);

    private static float YawOf(Quaternion rotation) => MathUtil.ToEuler(rotation).Y;

    private Vector3 TurnedOffset(float yaw)
    {
        float r = yaw * MathUtil.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector3(startPosition.X * cos + startPosition.Z * sin, startPosition.Y, startPosition.Z * cos - startPosition.X * sin);
    }

    private Quaternion TurnedStartRotation(float yaw) => MathUtil.Yaw(yaw) * startRotation;
}
