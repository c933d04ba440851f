namespace Trekline.Engine;

/// <summary>The preferences store: named integers kept between sessions.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>Writes pending changes; the world calls it at the end of every frame.</summary>
    void Flush();
}
