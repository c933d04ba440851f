namespace Trekline.InfiniteGenerator;

/// <summary>The track up to the next turn platform (centre) and the two branches after it.</summary>
public enum ObjectLocation
{
    Center = 0,
    Left = 1,
    Right = 2,
    Last = 3,
}
