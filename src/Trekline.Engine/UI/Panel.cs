namespace Trekline.Engine;

/// <summary>
/// A group of widgets shown and hidden as a whole: its entity's active flag. By default it spans
/// the rectangle it is placed in (stretched, with a size of 0 added). Its colour tints every widget in it and its alpha fades them;
/// it draws nothing itself (give it a stretched <see cref="Sprite"/> child for a background).
/// A modal panel, while shown, takes the pointer and the keyboard from every button outside it.
/// </summary>
public sealed class Panel : Widget
{
    public bool modal;

    public Panel()
    {
        stretch = UIStretch.Both;
        size = System.Numerics.Vector2.Zero;
    }

    public bool IsShown => Entity.ActiveInHierarchy;

    /// <summary>Shows the panel; a <see cref="PanelAnimation"/> on it plays its show clip.</summary>
    public void Show()
    {
        PanelAnimation? animation = GetComponent<PanelAnimation>();
        if (animation != null) animation.Show();
        else Entity.SetActive(true);
    }

    /// <summary>Hides the panel; a <see cref="PanelAnimation"/> on it plays its hide clip first.</summary>
    public void Hide()
    {
        PanelAnimation? animation = GetComponent<PanelAnimation>();
        if (animation != null) animation.Hide();
        else Entity.SetActive(false);
    }

    public void SetShown(bool shown)
    {
        if (shown) Show();
        else Hide();
    }
}
