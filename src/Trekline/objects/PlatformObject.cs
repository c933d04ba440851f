using System.Numerics;
using Trekline.Engine;

namespace Trekline.InfiniteObjects;

public delegate void PlatformDeactivationHandler();

/// <summary>
/// A piece of running surface: up to three lanes, an optional slope, the directions the track may
/// take after it, an optional curve, places for collidables and section-transition data.
/// </summary>
public class PlatformObject : InfiniteObject
{
    public Vector3 overrideSize;
    public Vector3 centerOffset;
    public bool sectionTransition;
    public List<int> fromSection = new();
    public List<int> toSection = new();
    public bool straight = true;
    public bool leftTurn;
    public bool rightTurn;
    public PlatformSlope slope;
    public bool forceDifferentCollidableTypes;
    public int collidablePositions;
    public bool collidableLeftSpawn;
    public bool collidableCenterSpawn;
    public bool collidableRightSpawn;
    public List<Vector3> controlPoints = new();
    public List<float> curveIndexDistanceMap = new();
    public float curveLength;
    private int slotPositionsAvailable;
    private int collidableSpawnPosition;
    private bool requireLinkedSceneObject;
    private readonly List<CollidableObject> builtInCollidables = new();
    private SectionDressing? dressing;
    private int placedSection, entrySection;

    /// <summary>The collidables placed on the platform: they subscribe and leave on every placement, so a delegate would allocate.</summary>
    private readonly HandlerList<PlatformDeactivationHandler> deactivationHandlers = new();

    /// <summary>Raised once when the platform leaves the track; the collidables on it leave with it.</summary>
    public event PlatformDeactivationHandler OnPlatformDeactivation
    {
        add => deactivationHandlers.Add(value);
        remove => deactivationHandlers.Remove(value);
    }

    public override void Init()
    {
        base.Init();
        objectType = ObjectType.Platform;
        if (curveLength > 0f && leftTurn && rightTurn)
        {
            ReportError(string.Format("Error: curved platform turns do not allow branching, select either left turn or right turn (affecting object {0}) ", Entity.Name));
        }
    }

    public override void OnCreate()
    {
        base.OnCreate();
        slotPositionsAvailable = 0;
        collidableSpawnPosition = 0;
        requireLinkedSceneObject = false;
        slotPositionsAvailable = (collidableLeftSpawn ? 1 : 0) + (collidableCenterSpawn ? 2 : 0) + (collidableRightSpawn ? 4 : 0);
        deactivationHandlers.EnsureCapacity(Math.Max(collidablePositions, 1)); // one collidable a position at most
        builtInCollidables.Clear();
        Entity.GetComponentsInChildren(builtInCollidables, includeInactive: true);
        for (int i = 0; i < builtInCollidables.Count; i++)
        {
            CollidableObject c = builtInCollidables[i];
            if (c.Transform.Parent != null) c.SetStartParent(c.Transform.Parent);
        }
        dressing = Entity.GetComponent<SectionDressing>();
        dressing?.Prepare();
        dressing?.Show(placedSection, entrySection);
        if (!straight && !leftTurn && !rightTurn)
        {
            Log.Warning(Entity.Name + " has no direction set.");
            straight = true;
        }
    }

    /// <summary>The chain links, and a collidable at each of its positions.</summary>
    protected override int SpareChildSlots => base.SpareChildSlots + collidablePositions;

    public override void Orient(Vector3 position, Quaternion rotation)
    {
        base.Orient(position, rotation);
        collidableSpawnPosition = 0;
    }

    public override void Deactivate()
    {
        if (deactivationHandlers.Count > 0)
        {
            deactivationHandlers.Raise(static handler => handler());
            deactivationHandlers.Clear();
        }
        base.Deactivate();
    }

    /// <summary>The section the generator placed the platform in; its scenery shows that section's look.</summary>
    public int PlacedSection => placedSection;

    /// <summary>
    /// Tells the platform the section it was placed in and, for a section transition, the section it
    /// leads out of (otherwise the same one); its scenery shows their looks.
    /// </summary>
    public void SetPlacedSections(int section, int fromSection)
    {
        placedSection = section;
        entrySection = fromSection;
        dressing?.Show(section, fromSection);
    }

    public void EnableLinkedSceneObjectRequired() => requireLinkedSceneObject = true;

    public bool LinkedSceneObjectRequired() => requireLinkedSceneObject;

    public int GetSlotsAvailable() => slotPositionsAvailable;

    public bool CanSpawnCollidable(int pos) => (collidableSpawnPosition & (1 << pos)) == 0;

    public bool CanSpawnCollidable() =>
        collidablePositions != 0 && collidableSpawnPosition != (1 << collidablePositions) - 1;

    public void CollidableSpawned(int pos) => collidableSpawnPosition |= 1 << pos;

    /// <summary>Whether the platform is curved (has a curve length).</summary>
    public bool IsCurved => curveLength > 0f;

    /// <summary>Segment k of the curve: its start, control point and end, in the platform's own space.</summary>
    public void GetCurveSegment(int k, out Vector3 start, out Vector3 control, out Vector3 end)
    {
        int n = controlPoints.Count;
        start = k == 0 ? controlPoints[0] : (controlPoints[k] + controlPoints[k + 1]) * 0.5f;
        control = controlPoints[k + 1];
        end = k == n - 3 ? controlPoints[k + 2] : (controlPoints[k + 1] + controlPoints[k + 2]) * 0.5f;
    }

    /// <summary>The world point at distance <paramref name="s"/> along the curve, on segment <paramref name="k"/>.</summary>
    public Vector3 GetCurvePoint(int k, float s)
    {
        float t = k == 0 ? s / curveIndexDistanceMap[0] : (s - curveIndexDistanceMap[k - 1]) / (curveIndexDistanceMap[k] - curveIndexDistanceMap[k - 1]);
        t = Math.Clamp(t, 0f, 1f);
        GetCurveSegment(k, out Vector3 start, out Vector3 control, out Vector3 end);
        return thisTransform.TransformPoint(TreklineUtility.CalculateBezierPoint(start, control, end, t));
    }

    /// <summary>Templates have no world of their own: configuration errors go to the live catalogue's log.</summary>
    private void ReportError(string text)
    {
        ILog? log = Entity.World?.Log ?? InfiniteGenerator.InfiniteObjectManager.For(null)?.World.Log;
        log?.Error(text);
    }
}
