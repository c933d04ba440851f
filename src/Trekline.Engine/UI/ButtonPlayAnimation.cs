namespace Trekline.Engine;

/// <summary>When a clip played by a click deactivates the animated entity.</summary>
public enum UIHideRule
{
    Never,
    AfterForward,
    AfterReverse,
}

/// <summary>
/// On a button: when it is clicked, plays a clip of a <see cref="PanelAnimation"/>, showing the
/// animated entity first if it is hidden, and hiding it at the end if asked. Disabled, it ignores
/// clicks (the screens disable these while a panel is still moving in).
/// </summary>
public sealed class ButtonPlayAnimation : Component, IClickReceiver
{
    /// <summary>The animation to play; none means the one on this entity.</summary>
    public PanelAnimation? target;

    /// <summary>The clip's name; empty plays the first clip.</summary>
    public string clip = "";
    public UIPlayDirection direction = UIPlayDirection.Forward;

    /// <summary>Activate a hidden animated entity before playing; false leaves a hidden one alone.</summary>
    public bool showTarget = true;
    public UIHideRule hideWhenFinished = UIHideRule.Never;

    /// <summary>Play from the clip's start on every click instead of from where it stands.</summary>
    public bool restart;

    public void OnClick()
    {
        PanelAnimation? animation = target ?? GetComponent<PanelAnimation>();
        if (animation == null || animation.IsDestroyed)
        {
            Log.Warning($"ButtonPlayAnimation on '{Entity.Name}': no panel animation to play");
            return;
        }
        // The way is chosen before showing the entity: showing it may play its show clip.
        float sign = animation.DirectionSign(direction);
        if (!animation.Entity.ActiveInHierarchy)
        {
            if (!showTarget) return;
            animation.Entity.SetActive(true);
        }
        UIPlayDirection way = sign > 0f ? UIPlayDirection.Forward : UIPlayDirection.Reverse;
        bool hide = (hideWhenFinished == UIHideRule.AfterForward && sign > 0f) || (hideWhenFinished == UIHideRule.AfterReverse && sign < 0f);
        bool played = restart ? animation.PlayFromStart(clip, way, hide) : animation.Play(clip, way, hide);
        if (!played) Log.Warning($"ButtonPlayAnimation on '{Entity.Name}': '{animation.Entity.Name}' has no clip '{clip}'");
    }
}
