namespace Trekline.Engine;

/// <summary>
/// Yielded by a routine to wait seconds of game time. The object may be kept and reused:
/// the wait starts when it is yielded, with the value it holds at that moment.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}
