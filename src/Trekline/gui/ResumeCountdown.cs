using System.Numerics;
using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// With the setting on, RESUME first counts 3, 2, 1 in the middle of the screen (one second each,
/// in real time, the run still held) and then resumes the run.
/// </summary>
public sealed class ResumeCountdown : WorldSingleton<ResumeCountdown>
{

    public const float SecondsPerCount = 1f;

    private static readonly string[] Counts = { "3", "2", "1" };
    private Label? label;
    private double startedAt = -1;

    public bool IsCounting => startedAt >= 0;

    /// <summary>Hides the pause screen and starts counting; the run resumes after the last count.</summary>
    public void Begin()
    {
        if (IsCounting) return;
        if (label == null)
        {
            label = World.CreateEntity("Countdown", Entity).AddComponent<Label>();
            label.size = new Vector2(300f, 220f);
            label.fontSize = 180f;
            label.outline = 6f;
            label.color = Color.White;
            label.order = 40;
        }
        label.Entity.SetActive(true);
        label.text = Counts[0];
        GUIManager gui = GUIManager.For(World)!;
        gui.pausePanel?.GetComponent<Panel>()?.Hide();
        startedAt = Time.UnscaledTimeAsDouble;
    }

    protected override void OnFrame()
    {
        if (!IsCounting || label == null) return;
        int step = (int)((Time.UnscaledTimeAsDouble - startedAt) / SecondsPerCount);
        if (step < Counts.Length)
        {
            label.text = Counts[step];
            return;
        }
        startedAt = -1;
        label.Entity.SetActive(false);
        GameManager? game = GameManager.For(World);
        if (game != null && game.GamePaused) game.PauseGame(false);
    }
}
