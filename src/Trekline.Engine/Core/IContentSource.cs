namespace Trekline.Engine;

/// <summary>Where a world gets its scenes and entity templates from.</summary>
public interface IContentSource
{
    bool HasScene(string name);

    /// <summary>The root entities of a scene, as templates: the world clones them when it loads the scene.</summary>
    IReadOnlyList<Entity> GetSceneRoots(string name);

    /// <summary>An entity template by name, or null.</summary>
    Entity? GetTemplate(string name);
}
