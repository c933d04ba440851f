namespace Trekline.Engine;

/// <summary>
/// Named float values of a surface, read by what draws with it. A picture drawn with a material
/// that has a "_Cutoff" value hides the part of it that value has passed (0 shows it all, 1 none).
/// Room for the values is made when they are first set; setting them again allocates nothing.
/// </summary>
public sealed class Material : Component
{
    public const string Cutoff = "_Cutoff";

    private string[] names = new string[2];
    private float[] values = new float[2];
    private int count;

    public void SetFloat(string name, float value)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            if (count == names.Length)
            {
                Array.Resize(ref names, count * 2);
                Array.Resize(ref values, count * 2);
            }
            i = count++;
            names[i] = name;
        }
        values[i] = value;
    }

    /// <summary>The value of <paramref name="name"/>, 0 when it was never set.</summary>
    public float GetFloat(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? 0f : values[i];
    }

    public bool HasFloat(string name) => IndexOf(name) >= 0;

    private int IndexOf(string name)
    {
        for (int i = 0; i < count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}
