namespace Trekline.Engine;

/// <summary>A scene or template file that cannot be loaded; the message names the file, entity, component and field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}
