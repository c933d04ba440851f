namespace Trekline.Engine;

/// <summary>
/// Orders the first activation of components queued together: lower values run first;
/// components without the attribute have order 0. Ties keep the order of queueing.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ActivationOrderAttribute : Attribute
{
    public ActivationOrderAttribute(int order) => Order = order;
    public int Order { get; }
}
