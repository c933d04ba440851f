namespace Trekline.Engine;

/// <summary>
/// On a button: when it is clicked, hides some entities (panels), toggles others and shows others,
/// in that order. Panels with a <see cref="PanelAnimation"/> play their hide and show clips.
/// </summary>
public sealed class ButtonShowHide : Component, IClickReceiver
{
    public List<Entity> hide = new();
    public List<Entity> toggle = new();
    public List<Entity> show = new();

    /// <summary>Let animated panels play their clips; false switches them at once.</summary>
    public bool animate = true;

    public void OnClick()
    {
        for (int i = 0; i < hide.Count; i++) SetShown(hide[i], false);
        for (int i = 0; i < toggle.Count; i++)
        {
            Entity? e = toggle[i];
            if (e == null) continue;
            PanelAnimation? animation = animate ? e.GetComponent<PanelAnimation>() : null;
            SetShown(e, !e.ActiveSelf || (animation != null && animation.IsHiding));
        }
        for (int i = 0; i < show.Count; i++) SetShown(show[i], true);
    }

    private void SetShown(Entity? e, bool shown)
    {
        if (e == null || e.IsDestroyed) return;
        PanelAnimation? animation = animate ? e.GetComponent<PanelAnimation>() : null;
        if (animation == null) e.SetActive(shown);
        else if (shown) animation.Show();
        else animation.Hide();
    }
}
