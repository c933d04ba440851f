using System.Numerics;

namespace Trekline.Engine;

public enum Gesture
{
    SwipeUp,
    SwipeDown,
    SwipeLeft,
    SwipeRight,
    Tap,
}

/// <summary>
/// Turns gestures (from keys, buttons or a script) into touches over consecutive frames, so the
/// game reads them as it reads a finger: a swipe goes down in the middle of the screen, travels
/// <see cref="SwipeLength"/> pixels in <see cref="SwipeMoveFrames"/> frames and lifts; a tap goes down and lifts.
/// Gestures queue up and play one after another. Call <see cref="Step"/> once before each frame.
/// </summary>
public sealed class GestureSynthesizer
{
    public const int FingerId = 90;
    private readonly Queue<Gesture> queue = new();
    private Gesture current;
    private int frame = -1;
    private Vector2 start;
    private Vector2 direction;

    public float SwipeLength { get; set; } = 120f;
    public int SwipeMoveFrames { get; set; } = 3;
    public int Pending => queue.Count + (frame >= 0 ? 1 : 0);
    public bool IsBusy => frame >= 0;

    public void Enqueue(Gesture gesture)
    {
        if (queue.Count < 16) queue.Enqueue(gesture);
    }

    public void Clear() => queue.Clear();

    public void Step(InputState input, Screen screen)
    {
        if (frame < 0)
        {
            if (queue.Count == 0) return;
            current = queue.Dequeue();
            frame = 0;
            start = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
            direction = current switch
            {
                Gesture.SwipeUp => new Vector2(0, 1),
                Gesture.SwipeDown => new Vector2(0, -1),
                Gesture.SwipeLeft => new Vector2(-1, 0),
                Gesture.SwipeRight => new Vector2(1, 0),
                _ => Vector2.Zero,
            };
        }

        int moveFrames = current == Gesture.Tap ? 0 : Math.Max(1, SwipeMoveFrames);
        if (frame == 0)
        {
            input.TouchDown(FingerId, start);
        }
        else if (frame <= moveFrames)
        {
            input.TouchMove(FingerId, start + direction * (SwipeLength * frame / moveFrames));
        }
        else
        {
            input.TouchUp(FingerId);
            frame = -1;
            return;
        }
        frame++;
    }
}
