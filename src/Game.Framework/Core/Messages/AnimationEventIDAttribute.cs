namespace Critterfold;

/// <summary>Names the payload values of an animation event ID.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AnimationEventIDAttribute : Attribute
{
    public string? FloatDataName { get; set; }
    public string? IntDataName { get; set; }
    public string? StringDataName { get; set; }
    public string? ObjectDataName { get; set; }
}
