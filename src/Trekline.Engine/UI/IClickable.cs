namespace Trekline.Engine;

/// <summary>Something on the screen that can be pressed: buttons.</summary>
public interface IClickable
{
    void Click();
}
