using System.Numerics;
using Trekline.Engine;
using Trekline.Game;

/// <summary>Bobs the entity up and down between world y = -0.3 and y = 3, one unit a second
/// (with reduced motion, a calmer <see cref="CalmSpeed"/>).</summary>
public sealed class UpDown : Component
{
    public Vector3 MovingDirection = new(0f, 1f, 0f);

    /// <summary>Units a second with reduced motion.</summary>
    public const float CalmSpeed = 0.4f;

    protected override void OnFrame()
    {
        float speed = GameSettings.WantsReducedMotion(World) ? CalmSpeed : 1f;
        Transform.Translate(MovingDirection * (Time.SmoothDeltaTime * speed), Space.Self);
        float y = Transform.Position.Y;
        if (y > 3f) MovingDirection = new Vector3(0f, -1f, 0f);
        else if (y < -0.3f) MovingDirection = new Vector3(0f, 1f, 0f);
    }
}
