using System.Numerics;
using Trekline.Engine;
using Trekline.Game;

/// <summary>Swings the entity left and right between world x = -8.4 and x = -1.4, one unit a second
/// (with reduced motion, a calmer <see cref="CalmSpeed"/>).</summary>
public sealed class RightLeft : Component
{
    public Vector3 MovingDirection = new(-1f, 0f, 0f);

    /// <summary>Units a second with reduced motion.</summary>
    public const float CalmSpeed = 0.4f;

    protected override void OnFrame()
    {
        float speed = GameSettings.WantsReducedMotion(World) ? CalmSpeed : 1f;
        Transform.Translate(MovingDirection * (Time.SmoothDeltaTime * speed), Space.Self);
        float x = Transform.Position.X;
        if (x > -1.4f) MovingDirection = new Vector3(-1f, 0f, 0f);
        else if (x < -8.4f) MovingDirection = new Vector3(1f, 0f, 0f);
    }
}
