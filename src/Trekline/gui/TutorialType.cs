namespace Trekline.Game;

/// <summary>The lessons of the tutorial text, each with its own text (see <see cref="GUIManager.ShowTutorial"/>).</summary>
public enum TutorialType
{
    Jump = 0,
    Slide = 1,
    Strafe = 2,
    Attack = 3,
    Turn = 4,
    GoodLuck = 5,
}
