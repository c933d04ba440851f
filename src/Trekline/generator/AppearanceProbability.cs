using Trekline.Engine;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// A template's base weight as a function of the distance run, and optionally the chance, also by
/// distance, that the template is left out of a choice altogether.
/// </summary>
public sealed class AppearanceProbability : Component, ISettingsCheck
{
    public DistanceValueList occurProbabilities = new();
    public DistanceValueList noOccurProbabilities = new();

    // Templates have no world of their own, so the draws come from the live catalogue's world.
    private IRandomSource random = null!;

    public void Init()
    {
        occurProbabilities.Init();
        noOccurProbabilities.Init();
        random = Entity.World?.Random ?? InfiniteObjectManager.For(null)!.World.Random;
    }

    /// <summary>Both lists start again from their first range (a new run).</summary>
    public void ResetValues()
    {
        occurProbabilities.ResetValues();
        noOccurProbabilities.ResetValues();
    }

    /// <summary>The template's weight at a distance; 0 when the no-occur draw leaves it out.</summary>
    public float GetProbability(float distance)
    {
        if (noOccurProbabilities.Count() > 0)
        {
            float noOccur = noOccurProbabilities.GetValue(distance);
            // The draw includes 1, so a chance of 1 is tested on its own to leave the template out every time.
            if (random.Value() < noOccur || noOccur >= 1f) return 0f;
        }
        return occurProbabilities.GetValue(distance);
    }

    public SettingsFault? CheckSettings() =>
        CheckList(nameof(occurProbabilities), occurProbabilities) ?? CheckList(nameof(noOccurProbabilities), noOccurProbabilities);

    private static SettingsFault? CheckList(string field, DistanceValueList? list)
    {
        if (list == null) return new SettingsFault(field, "a list of distance ranges, got null");
        if (list.values != null)
        {
            for (int i = 0; i < list.values.Count; i++)
            {
                if (list.values[i] == null) return new SettingsFault($"{field}.values[{i}]", "a distance range, got null");
            }
        }
        string? problem = list.Problem();
        return problem == null ? null : new SettingsFault(field, problem);
    }
}
