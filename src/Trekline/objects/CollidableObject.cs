using System.Numerics;
using Trekline.Engine;

namespace Trekline.InfiniteObjects;

/// <summary>
/// A coin, obstacle or power-up placed in a lane of a platform; it leaves the track with that platform.
/// </summary>
public abstract class CollidableObject : InfiniteObject
{
    /// <summary>A lane: its offset multiple (-1 left, 0 centre, 1 right) and its bit in the lane masks.</summary>
    public readonly struct SlotPositionPower
    {
        public SlotPositionPower(int pos, int pow)
        {
            position = pos;
            power = pow;
        }

        public readonly int position;
        public readonly int power;
    }

    public bool canSpawnInLeftSlot;
    public bool canSpawnInCenterSlot;
    public bool canSpawnInRightSlot;
    private PlatformObject? platformParent;
    /// <summary>A platform has three slots (left, centre, right); an object may spawn in any of them.</summary>
    private const int SlotCount = 3;
    private readonly List<SlotPositionPower> slotPositions = new(SlotCount);
    private int slotPositionsMask;
    private readonly List<SlotPositionPower> slotScratch = new(SlotCount);
    private readonly List<CollidableObject> nestedScratch = new();
    private readonly PlatformDeactivationHandler deactivationHandler;

    protected CollidableObject()
    {
        // One delegate for the life of the object, made with it: placing the object allocates nothing.
        deactivationHandler = CollidableDeactivation;
    }

    public override void Init()
    {
        base.Init();
        DetermineSlotPositions();
    }

    public override void OnCreate()
    {
        base.OnCreate();
        DetermineSlotPositions();
    }

    protected void DetermineSlotPositions()
    {
        slotPositions.Clear();
        slotPositionsMask = 0;
        if (canSpawnInLeftSlot) { slotPositions.Add(new SlotPositionPower(-1, 0)); slotPositionsMask |= 1; }
        if (canSpawnInCenterSlot) { slotPositions.Add(new SlotPositionPower(0, 1)); slotPositionsMask |= 2; }
        if (canSpawnInRightSlot) { slotPositions.Add(new SlotPositionPower(1, 2)); slotPositionsMask |= 4; }
    }

    /// <summary>Nothing is hung on a collidable on the track.</summary>
    protected override int SpareChildSlots => 0;

    public int GetSlotPositionsMask() => slotPositionsMask;

    /// <summary>The lane offset for a placement, drawn among this object's lanes that the platform offers.</summary>
    public Vector3 GetSpawnSlot(Vector3 platformPosition, int platformSlots)
    {
        if (platformSlots == 0 || slotPositions.Count == 0) return platformPosition;
        slotScratch.Clear();
        for (int i = 0; i < slotPositions.Count; i++) slotScratch.Add(slotPositions[i]);
        IRandomSource random = World.Random;
        while (slotScratch.Count > 0)
        {
            int index = random.Range(0, slotScratch.Count);
            int bit = 1 << slotScratch[index].power;
            if ((platformSlots & bit) == bit) return platformPosition * slotScratch[index].position;
            slotScratch.RemoveAt(index);
        }
        return platformPosition;
    }

    public override void SetParent(Transform parent)
    {
        base.SetParent(parent);
        // Each inner collidable of a composite (a coin of a row, say) goes back to the part it sits in.
        nestedScratch.Clear();
        thisEntity.GetComponentsInChildren(nestedScratch);
        for (int j = 0; j < nestedScratch.Count; j++)
        {
            CollidableObject nested = nestedScratch[j];
            if (nested != this && nested.Transform.Parent != null) nested.SetStartParent(nested.Transform.Parent);
        }
    }

    public override void Orient(PlatformObject parent, Vector3 position, Quaternion rotation)
    {
        base.Orient(parent, position, rotation);
        platformParent = parent;
        parent.OnPlatformDeactivation += deactivationHandler;
    }

    public virtual void CollidableDeactivation()
    {
        if (platformParent != null) platformParent.OnPlatformDeactivation -= deactivationHandler;
        base.Deactivate();
    }

    /// <summary>Unties the object from its platform without leaving the track (a coin that the character has taken).</summary>
    protected void DetachFromPlatform()
    {
        if (platformParent != null) platformParent.OnPlatformDeactivation -= deactivationHandler;
    }
}
