namespace Trekline.Engine;

/// <summary>Size of the screen (or window) in pixels, written by the host.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
}
