/*
 * Holds named integers in an ordinal dictionary, so keys differing in case are separate, and
 * counts flushes instead of writing anything out.
 */
namespace Trekline.Engine;

/// <summary>Preferences kept in memory only, for tests.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> Values => values;
    public int FlushCount { get; private set; }

    /// <summary>
    /// A stored 0 comes back as 0; the default serves only absent keys.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void Flush() => FlushCount++;
}
