namespace Trekline.Engine;

/// <summary>
/// The preferences a session plays with, over the store that keeps them. Keys can be fixed to a
/// value (a run that must not use what the player owns): they read that value and writes to them
/// are dropped, so the stored value is kept; every other key is the store's.
/// </summary>
public sealed class LayeredPreferences : IPreferences
{
    private readonly Dictionary<string, int> fixedValues = new(StringComparer.Ordinal);

    public LayeredPreferences(IPreferences store) => Store = store;

    /// <summary>The store underneath, which keeps what reaches it.</summary>
    public IPreferences Store { get; }

    /// <summary>The key reads <paramref name="value"/> and ignores writes.</summary>
    public void Fix(string key, int value) => fixedValues[key] = value;

    public IReadOnlyDictionary<string, int> FixedValues => fixedValues;

    public int GetInt(string key, int defaultValue = 0) => fixedValues.TryGetValue(key, out int f) ? f : Store.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (!fixedValues.ContainsKey(key)) Store.SetInt(key, value);
    }

    public bool HasKey(string key) => fixedValues.ContainsKey(key) || Store.HasKey(key);

    public void DeleteKey(string key)
    {
        if (!fixedValues.ContainsKey(key)) Store.DeleteKey(key);
    }

    public void Flush() => Store.Flush();
}
