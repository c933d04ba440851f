using Trekline.Engine;

namespace Trekline.Player;

/// <summary>
/// What the character shows of its run: after a counted hit it blinks in <see cref="flashColor"/>
/// for <see cref="flashDuration"/> seconds (while it stumbles), and dust rises where it lands after
/// at least <see cref="minimumAirTime"/> seconds in the air. It reads the controller on the same
/// entity; the colours are restored exactly, and nothing is allocated after the first activation.
/// </summary>
public sealed class RunFeedback : Component
{
    public Color flashColor = new(1f, 0.3f, 0.25f);
    public float flashDuration = 0.5f;
    public float flashRate = 12f;
    public ParticleSystem? landingDust;
    public float minimumAirTime = 0.25f;

    private PlayerController? player;
    private MeshRenderer[] meshes = Array.Empty<MeshRenderer>();
    private Color[] colors = Array.Empty<Color>();
    private bool wasStumbling, wasOnGround = true, flashing;
    private float flashUntil = float.NegativeInfinity, airSince;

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

        bool onGround = !player.InAir();
        if (!onGround && wasOnGround) airSince = now;
        if (onGround && !wasOnGround && now - airSince >= minimumAirTime && landingDust != null) landingDust.Play();
        wasOnGround = onGround;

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
