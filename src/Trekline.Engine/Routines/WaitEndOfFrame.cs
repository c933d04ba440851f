namespace Trekline.Engine;

/// <summary>Yielded by a routine to go on after the frame was drawn. Yield null to wait for the next frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}
