namespace Critterfold;

/// <summary>
/// Marks a static member that receives an object when it registers: a manager's static instance slots,
/// a chart table's static instance.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SetInstanceAttribute : Attribute
{
}
