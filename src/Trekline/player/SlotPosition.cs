namespace Trekline.Player;

/// <summary>The three lanes of the track, left to right as the character faces.</summary>
public enum SlotPosition
{
    Left = -1,
    Center = 0,
    Right = 1,
}
