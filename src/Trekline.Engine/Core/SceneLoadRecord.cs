namespace Trekline.Engine;

/// <summary>A scene that was loaded, and the game time at which it was.</summary>
public readonly record struct SceneLoadRecord(string Name, double LoadedAtSeconds);
