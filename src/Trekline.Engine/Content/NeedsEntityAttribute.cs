namespace Trekline.Engine;

/// <summary>
/// The component looks an entity up by this name at run time. The loader checks that the name is
/// there: in the component's own scene, or (for a component of a template) in some scene.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class NeedsEntityAttribute : Attribute
{
    public NeedsEntityAttribute(string name) => Name = name;

    public string Name { get; }
}
