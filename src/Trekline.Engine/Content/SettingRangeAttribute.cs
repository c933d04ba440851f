namespace Trekline.Engine;

/// <summary>
/// The sensible range of a number setting (every element of a vector or an array of numbers too):
/// content that gives a value outside it is refused at load with the field named.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingRangeAttribute : Attribute
{
    public SettingRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }
}
