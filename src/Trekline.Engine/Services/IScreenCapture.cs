namespace Trekline.Engine;

/// <summary>Saves what is on the screen to an image file.</summary>
public interface IScreenCapture
{
    /// <summary>Captures the screen to <paramref name="path"/> at <paramref name="multiplier"/> times its resolution.</summary>
    void Capture(string path, int multiplier);
}

/// <summary>Capture for hosts without a screen: records the requests, writes nothing.</summary>
public sealed class NullScreenCapture : IScreenCapture
{
    public List<string> Requests { get; } = new();
    public void Capture(string path, int multiplier) => Requests.Add(path);
}
