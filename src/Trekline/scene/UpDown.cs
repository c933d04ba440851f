using System.Numerics;
using Trekline.Engine;

/// <summary>Bobs the entity up and down between world y = -0.3 and y = 3, one unit a second.</summary>
public sealed class UpDown : Component
{
    public Vector3 MovingDirection = new(0f, 1f, 0f);

    protected override void OnFrame()
    {
        Transform.Translate(MovingDirection * Time.SmoothDeltaTime, Space.Self);
        float y = Transform.Position.Y;
        if (y > 3f) MovingDirection = new Vector3(0f, -1f, 0f);
        else if (y < -0.3f) MovingDirection = new Vector3(0f, 1f, 0f);
    }
}
