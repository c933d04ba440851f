using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// Decides whether a template may appear at a distance (its sections and avoid maps) and by what
/// factor its weight is changed by recently spawned targets (its adjustment maps). Lives on the
/// template and is set up by the catalogue, not by the engine.
/// </summary>
public class AppearanceRules : Component, ISettingsCheck
{
    public List<ObjectRuleMap> avoidObjectRuleMaps = new();
    public List<ObjectRuleMap> probabilityAdjustmentMaps = new();

    protected InfiniteObjectHistory infiniteObjectHistory = null!;
    protected InfiniteObject thisInfiniteObject = null!;

    public virtual void Init()
    {
        infiniteObjectHistory = InfiniteObjectHistory.For(Entity.World)!;
        thisInfiniteObject = GetComponent<InfiniteObject>()!;
        ObjectType objectType = thisInfiniteObject.GetObjectType();
        for (int i = 0; i < avoidObjectRuleMaps.Count; i++) avoidObjectRuleMaps[i].Init(infiniteObjectHistory, objectType);
        for (int i = 0; i < probabilityAdjustmentMaps.Count; i++) probabilityAdjustmentMaps[i].Init(infiniteObjectHistory, objectType);
    }

    /// <summary>Tells every map the catalogue index of one template; several maps may name the same target.</summary>
    public virtual void AssignIndexToObject(InfiniteObject infiniteObject, int index)
    {
        for (int i = 0; i < avoidObjectRuleMaps.Count; i++) avoidObjectRuleMaps[i].AssignIndexToObject(infiniteObject, index);
        for (int i = 0; i < probabilityAdjustmentMaps.Count; i++) probabilityAdjustmentMaps[i].AssignIndexToObject(infiniteObject, index);
    }

    public virtual bool CanSpawnObject(float distance, ObjectSpawnData spawnData)
    {
        if (!thisInfiniteObject.CanSpawnInSection(spawnData.section)) return false;
        for (int i = 0; i < avoidObjectRuleMaps.Count; i++)
        {
            if (!avoidObjectRuleMaps[i].CanSpawnObject(distance)) return false;
        }
        return true;
    }

    /// <summary>
    /// The factor from the map whose target lies nearest behind the spawn point; 1 with no map in
    /// force, the must-occur value as soon as any map forces the template.
    /// </summary>
    public float ProbabilityAdjustment(float distance)
    {
        float result = 1f;
        float nearest = float.MaxValue;
        float localDistance = 0f;
        float probability = 0f;
        for (int i = 0; i < probabilityAdjustmentMaps.Count; i++)
        {
            if (!probabilityAdjustmentMaps[i].ProbabilityAdjustment(infiniteObjectHistory, distance, ref localDistance, ref probability)) continue;
            if (probability == InfiniteObjectManager.MustOccur) return InfiniteObjectManager.MustOccur;
            if (localDistance < nearest)
            {
                result = probability;
                nearest = localDistance;
            }
        }
        return result;
    }

    public virtual SettingsFault? CheckSettings() =>
        CheckMaps(nameof(avoidObjectRuleMaps), avoidObjectRuleMaps) ?? CheckMaps(nameof(probabilityAdjustmentMaps), probabilityAdjustmentMaps);

    private static SettingsFault? CheckMaps(string field, List<ObjectRuleMap>? maps)
    {
        if (maps == null) return new SettingsFault(field, "a list of rule maps, got null");
        for (int i = 0; i < maps.Count; i++)
        {
            if (maps[i] == null) return new SettingsFault($"{field}[{i}]", "a rule map, got null");
            SettingsFault? fault = maps[i].CheckSettings($"{field}[{i}]");
            if (fault != null) return fault;
        }
        return null;
    }

    /// <summary>
    /// Placement rules must each name a platform, and a platform only once: only the first rule that
    /// names a platform learns its index.
    /// </summary>
    protected static SettingsFault? CheckPlacementRules(string field, List<PlatformPlacementRule>? rules)
    {
        if (rules == null) return new SettingsFault(field, "a list of platform rules, got null");
        for (int i = 0; i < rules.Count; i++)
        {
            PlatformPlacementRule rule = rules[i];
            if (rule == null) return new SettingsFault($"{field}[{i}]", "a platform rule, got null");
            if (rule.platform == null) return new SettingsFault($"{field}[{i}].platform", "a platform template, got null");
            for (int j = 0; j < i; j++)
            {
                if (rules[j].platform == rule.platform)
                {
                    return new SettingsFault($"{field}[{i}].platform", $"a platform not named by an earlier rule, but {field}[{j}] names '{rule.platform.Name}' too");
                }
            }
        }
        return null;
    }
}
