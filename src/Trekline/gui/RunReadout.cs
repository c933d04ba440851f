using Trekline.Engine;
using Trekline.Player;

namespace Trekline.Game;

/// <summary>
/// The HUD's distance ("320" beside its "m") and the missions' score multiplier ("1.5x"). Texts are
/// written only when the shown whole metre or the multiplier changes, and come from tables made in
/// advance, so a run's frames allocate nothing.
/// </summary>
public sealed class RunReadout : Component
{
    public TextWidget? distance;
    public TextWidget? multiplier;

    /// <summary>How many mission steps of multiplier texts are made in advance.</summary>
    private const int MultiplierSteps = 16;

    private readonly float[] multiplierValues = new float[MultiplierSteps];
    private readonly string[] multiplierTexts = new string[MultiplierSteps];
    private int shownMetres = -1;
    private float shownMultiplier = float.NaN;

    protected override void OnFirstActive()
    {
        NumberTexts.Prepare();
        // The multiplier is 1 plus a whole number of mission steps.
        float step = MissionManager.For(World)?.scoreMultiplierIncrement ?? 0f;
        float m = 1f;
        for (int i = 0; i < MultiplierSteps; i++, m += step)
        {
            multiplierValues[i] = m;
            multiplierTexts[i] = GUIManager.MultiplierText(m);
        }
    }

    protected override void OnEnabled()
    {
        shownMetres = -1;
        shownMultiplier = float.NaN;
    }

    protected override void OnLateFrame()
    {
        if (distance != null)
        {
            float run = PlayerController.For(World)?.TotalMoveDistance ?? 0f;
            int metres = Math.Max(0, (int)run);
            if (metres != shownMetres)
            {
                shownMetres = metres;
                distance.text = NumberTexts.Of(metres);
            }
        }
        if (multiplier != null)
        {
            float m = MissionManager.For(World)?.GetScoreMultiplier() ?? 1f;
            if (m != shownMultiplier)
            {
                shownMultiplier = m;
                multiplier.text = MultiplierTextOf(m);
            }
        }
    }

    private string MultiplierTextOf(float m)
    {
        for (int i = 0; i < MultiplierSteps; i++)
        {
            if (MathF.Abs(multiplierValues[i] - m) <= 1e-4f) return multiplierTexts[i];
        }
        return GUIManager.MultiplierText(m);
    }
}
