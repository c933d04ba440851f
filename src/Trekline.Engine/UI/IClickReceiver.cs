namespace Trekline.Engine;

/// <summary>
/// A component that reacts when the button on its entity is clicked. The button calls every
/// enabled receiver of its entity, in component order.
/// </summary>
public interface IClickReceiver
{
    void OnClick();
}
