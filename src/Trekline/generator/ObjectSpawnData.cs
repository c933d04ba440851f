namespace Trekline.InfiniteGenerator;

/// <summary>What the track generator knows about the place being filled, passed to every appearance rule.</summary>
public struct ObjectSpawnData
{
    public float largestScene;
    public bool useWidthBuffer;
    public int slotPositions;
    public int section;
    public bool sectionTransition;
    public int prevSection;
    public bool turnSpawned;
}
