namespace Trekline.Engine;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text on the screen, drawn in its rectangle in the plain engine font.</summary>
public class TextWidget : Widget
{
    public string text = "";
    public float fontSize = 32f;
    public TextAlignment alignment = TextAlignment.Center;
    public bool shadow = true;
}
