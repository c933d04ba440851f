namespace Trekline.Player;

/// <summary>How the character attacks when the player taps.</summary>
public enum AttackType
{
    /// <summary>The character cannot attack; taps do nothing.</summary>
    None = 0,

    /// <summary>The attack strikes the first obstacle ahead within a distance band.</summary>
    Fixed = 1,

    /// <summary>The attack fires a projectile.</summary>
    Projectile = 2,
}
