namespace Trekline.Engine;

/// <summary>Something the window draws. Disabled renderers are not drawn.</summary>
public abstract class Renderer : Component
{
    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }
}
