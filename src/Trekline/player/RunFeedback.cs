using Trekline.Engine;

namespace Trekline.Player;

/// <summary>
/// A counted hit shows on the character: it blinks in <see cref="flashColor"/> for
/// <see cref="flashDuration"/> seconds as its stumble starts. It reads the controller on the same
/// entity; the colours are restored exactly, and nothing is allocated after the first activation.
/// </summary>
public sealed class RunFeedback : Component
{
    public Color flashColor = new(1f, 0.3f, 0.25f);
    public float flashDuration = 0.5f;
    public float flashRate = 12f;

    private PlayerController? player;
    private MeshRenderer[] meshes = Array.Empty<MeshRenderer>();
    private Color[] colors = Array.Empty<Color>();
    private bool wasStumbling, flashing;
    private float flashUntil = float.NegativeInfinity;

    protected override void OnFirstActive()
    {
        player = Entity.GetComponent<PlayerController>();
        meshes = Entity.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        colors = new Color[meshes.Length];
        for (int i = 0; i < meshes.Length; i++) colors[i] = meshes[i].color;
    }

    /// <summary>Whether the character shows the flash colour this frame.</summary>
    public bool Flashing => flashing;

    protected override void OnLateFrame()
    {
        if (player == null) return;
        float now = Time.Time;
        bool stumbling = player.IsStumbling;
        if (stumbling && !wasStumbling) flashUntil = now + flashDuration;
        wasStumbling = stumbling;

        bool flash = now < flashUntil && ((int)((flashUntil - now) * flashRate) & 1) == 0;
        if (flash != flashing) Show(flash);
    }

    protected override void OnDisabled()
    {
        if (flashing) Show(false);
    }

    private void Show(bool flash)
    {
        flashing = flash;
        for (int i = 0; i < meshes.Length; i++) meshes[i].color = flash ? flashColor.WithAlpha(colors[i].A) : colors[i];
    }
}
