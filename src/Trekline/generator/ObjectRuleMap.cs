using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.InfiniteGenerator;

/// <summary>A target template and the rules that refer to it, evaluated in list order.</summary>
[Serializable]
public sealed class ObjectRuleMap
{
    public InfiniteObject? targetObject;
    public List<ScoreObjectCountRule> rules = new();

    private int targetObjectIndex = -1;
    private bool targetObjectIsScene;
    private ObjectType thisObjectType;

    public ObjectRuleMap()
    {
    }

    public ObjectRuleMap(InfiniteObject io, ScoreObjectCountRule r)
    {
        targetObject = io;
        rules = new List<ScoreObjectCountRule> { r };
    }

    public void Init(InfiniteObjectHistory objectHistory, ObjectType objectType)
    {
        thisObjectType = objectType;
        targetObjectIndex = -1;
        for (int i = 0; i < rules.Count; i++) rules[i].Init(objectHistory);
    }

    /// <summary>Takes the catalogue index of the target when <paramref name="obj"/> is the target.</summary>
    public bool AssignIndexToObject(InfiniteObject obj, int index)
    {
        if (targetObject == null || targetObject != obj) return false;
        targetObjectIndex = index;
        targetObjectIsScene = targetObject.GetObjectType() == ObjectType.Scene;
        return true;
    }

    /// <summary>Avoid map: the first rule that forbids makes the map forbid.</summary>
    public bool CanSpawnObject(float distance)
    {
        ObjectType targetObjectType = targetObject == null ? ObjectType.Last : targetObject.GetObjectType();
        for (int i = 0; i < rules.Count; i++)
        {
            if (!rules[i].CanSpawnObject(distance, thisObjectType, targetObjectIndex, targetObjectType)) return false;
        }
        return true;
    }

    /// <summary>
    /// Adjustment map: the factor of the first rule in force, with the distance run since the target's
    /// last spawn. False when no rule is in force.
    /// </summary>
    public bool ProbabilityAdjustment(InfiniteObjectHistory infiniteObjectHistory, float distance, ref float localDistance, ref float probability)
    {
        if (targetObjectIndex == -1)
        {
            infiniteObjectHistory.Entity.World?.Log.Error(string.Format(
                "ObjectRuleMap:ProbabilityAdjustment error: target object {0} doesn't exist. Ensure the target object has been added to the Infinite Object Manager.",
                targetObject));
            return false;
        }

        ObjectType targetObjectType = targetObject!.GetObjectType();
        for (int i = 0; i < rules.Count; i++)
        {
            probability = rules[i].ProbabilityAdjustment(distance, targetObjectIndex, targetObjectType);
            if (probability != -1f)
            {
                localDistance = infiniteObjectHistory.GetTotalDistance(targetObjectIsScene) - infiniteObjectHistory.GetSpawnDistance(targetObjectIndex);
                return true;
            }
        }
        return false;
    }

    /// <summary>What is missing for the rules to be evaluated, or null; <paramref name="field"/> names the map.</summary>
    internal SettingsFault? CheckSettings(string field)
    {
        if (rules == null) return new SettingsFault(field + ".rules", "a list of rules, got null");
        for (int i = 0; i < rules.Count; i++)
        {
            if (rules[i] == null) return new SettingsFault($"{field}.rules[{i}]", "a rule, got null");
            if (rules[i].probability == null) return new SettingsFault($"{field}.rules[{i}].probability", "a distance range, got null");
        }
        return null;
    }
}
