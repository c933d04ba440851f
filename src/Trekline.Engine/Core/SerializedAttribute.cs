namespace Trekline.Engine;

/// <summary>
/// Marks a non-public field of a component as a setting: it is read from content and copied
/// when the entity is cloned, as public fields are.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
