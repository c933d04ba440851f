namespace Trekline.Engine;

/// <summary>How a value this game changed is combined with what other games wrote to the same file meanwhile.</summary>
public enum PreferenceMerge
{
    /// <summary>The last game to write it wins (a choice, a setting).</summary>
    Replace,
    /// <summary>A counter: this game's change is added to the stored value (a currency, a count of games).</summary>
    Add,
    /// <summary>The larger value stays (a best score, something owned or unlocked, a level reached).</summary>
    Max,
}

/// <summary>
/// What one preference key may hold and how concurrent writes of it merge. A key ending in "{0}"
/// stands for a family of keys with an index in plain decimal digits in its place ("Level{0}" covers
/// "Level0", "Level12", ...). A stored value outside [<see cref="Min"/>, <see cref="Max"/>] is dropped
/// at load with a warning naming the key; counters saturate at the bounds instead of wrapping.
/// </summary>
public sealed record PreferenceRule(string Key, int Min, int Max, PreferenceMerge Merge = PreferenceMerge.Replace)
{
    private const string IndexMark = "{0}";

    public bool IsFamily => Key.EndsWith(IndexMark, StringComparison.Ordinal);

    public bool Matches(string key)
    {
        if (!IsFamily) return string.Equals(key, Key, StringComparison.Ordinal);
        string prefix = Key[..^IndexMark.Length];
        if (key.Length <= prefix.Length || !key.StartsWith(prefix, StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> digits = key.AsSpan(prefix.Length);
        if (digits.Length > 9 || (digits.Length > 1 && digits[0] == '0')) return false;
        foreach (char c in digits)
        {
            if (c < '0' || c > '9') return false;
        }
        return true;
    }

    public bool Allows(long value) => value >= Min && value <= Max;

    public int Clamp(long value) => (int)Math.Clamp(value, Min, Max);
}

/// <summary>The rules of a file's keys; a key with no rule holds any integer and the last writer wins.</summary>
public sealed class PreferenceRules
{
    private readonly List<PreferenceRule> rules = new();
    private readonly Dictionary<string, PreferenceRule?> byKey = new(StringComparer.Ordinal);

    public PreferenceRules(IEnumerable<PreferenceRule>? rules = null)
    {
        if (rules != null) this.rules.AddRange(rules);
    }

    public static PreferenceRules None { get; } = new();

    public IReadOnlyList<PreferenceRule> All => rules;

    /// <summary>The rule of a key, or null when it has none.</summary>
    public PreferenceRule? For(string key)
    {
        if (byKey.TryGetValue(key, out PreferenceRule? known)) return known;
        PreferenceRule? found = null;
        foreach (PreferenceRule rule in rules)
        {
            if (rule.Matches(key))
            {
                found = rule;
                break;
            }
        }
        if (byKey.Count < 4096) byKey[key] = found;
        return found;
    }
}
