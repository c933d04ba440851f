using System.Numerics;
using Trekline.Engine;

/// <summary>Swings the entity left and right between world x = -8.4 and x = -1.4, one unit a second.</summary>
public sealed class RightLeft : Component
{
    public Vector3 MovingDirection = new(-1f, 0f, 0f);

    protected override void OnFrame()
    {
        Transform.Translate(MovingDirection * Time.SmoothDeltaTime, Space.Self);
        float x = Transform.Position.X;
        if (x > -1.4f) MovingDirection = new Vector3(-1f, 0f, 0f);
        else if (x < -8.4f) MovingDirection = new Vector3(1f, 0f, 0f);
    }
}
