using Trekline.Engine;

namespace Trekline.Game;

/// <summary>The main menu's tutorial switch tells whether the next runs start on the tutorial stretch.</summary>
public sealed class TutorialToggleLabel : Component
{
    public TextWidget? label;
    public string onText = "TUTORIAL: ON";
    public string offText = "TUTORIAL: OFF";

    private GameManager? gameManager;

    protected override void OnFirstActive()
    {
        gameManager = GameManager.For(World);
        Show();
    }

    protected override void OnFrame() => Show();

    private void Show()
    {
        if (label == null) return;
        string text = gameManager != null && gameManager.showTutorial ? onText : offText;
        if (!ReferenceEquals(label.text, text)) label.text = text;
    }
}
