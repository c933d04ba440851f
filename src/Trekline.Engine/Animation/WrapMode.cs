namespace Trekline.Engine;

/// <summary>What a clip does when its time passes its length.</summary>
public enum WrapMode
{
    /// <summary>Plays once and stops; the bones go back to what the other clips give them.</summary>
    Once,

    /// <summary>Starts over from the beginning.</summary>
    Loop,

    /// <summary>Holds its last frame and goes on playing until it is stopped or faded out.</summary>
    ClampForever,
}
