namespace Trekline.Engine;

/// <summary>
/// Content may give a value of this type as a bare number: the loader calls the type's public static
/// method <see cref="Factory"/>, which takes a float and returns the value (a constant, say, in place
/// of a list of ranges).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class ContentNumberAttribute : Attribute
{
    public ContentNumberAttribute(string factory) => Factory = factory;

    public string Factory { get; }
}
