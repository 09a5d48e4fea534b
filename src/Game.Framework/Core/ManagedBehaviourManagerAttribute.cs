namespace Critterfold;

/// <summary>Names the manager (a registry name) that ticks a managed component class and its subclasses.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ManagedBehaviourManagerAttribute : Attribute
{
    public string managerName;

    public ManagedBehaviourManagerAttribute(string managerName) => this.managerName = managerName;
}
