/*
 * Reads a number from another component on each update, maps it onto 0..1 between two limits and
 * hands the result to the driven parameters. The source must implement IAudioDrivingProperties,
 * since values are looked up by name through that interface and not by reflection. When the value
 * is missing or not a supported number, the update ends early and the parameters are not touched.
 */
namespace Critterfold;

/// <summary>Drives exposed mixer parameters from a named value of another component, every tick.</summary>
[ManagedBehaviourManager("CoreAudioManager")]
public class CoreAudioAutomation : ManagedBehaviour
{
    public Component? componentThatWillDrive;
    public string propertyThatWillDrive = "";
    public float minForDrivingProperty = 0f;
    public float maxForDrivingProperty = 1f;
    public DrivenAudioParameter?[] drivenProperties = { new DrivenAudioParameter() };
    public float curPropValue;
    public object? _propValue;

    public override void MUpdate()
    {
        if (componentThatWillDrive == null || drivenProperties == null || drivenProperties.Length == 0) return;
        if (GetProperty(componentThatWillDrive.GetType(), propertyThatWillDrive, componentThatWillDrive) is not { } value) return;
        if (!TryNumber(value, out curPropValue)) return;
        // Limits of 10 and 20 map 15 to 0.5. Reversed limits also work: from 1 down to 0, a value
        // of 0.25 gives -0.75 / -1 = 0.75.
        float range = maxForDrivingProperty - minForDrivingProperty;
        // Equal limits leave no range to map: the value counts as its start.
        float t = range == 0f ? 0f : Math.Clamp((curPropValue - minForDrivingProperty) / range, 0f, 1f);
        foreach (var driven in drivenProperties)
        {
            if (driven == null)
            {
                Dbg.LogError("DrivenAudioParameter is NULL");
                continue;
            }
            driven.UpdateValue(t);
        }
    }

    /// <summary>Follows a dotted path of named values from the object; none when a step is missing.</summary>
    public object? GetProperty(Type? inType, string propName, object? inObj)
    {
        if (string.IsNullOrEmpty(propName) || inObj is not IAudioDrivingProperties named) return null;
        int dot = propName.IndexOf('.');
        string head = dot < 0 ? propName : propName[..dot];
        if (!named.TryGetAudioProperty(head, out var value)) return null;
        _propValue = value;
        // For "a.b", looks up "a" here and then "b" on its value, which must offer named values
        // itself or the result is null.
        return dot < 0 ? value : GetProperty(value?.GetType(), propName[(dot + 1)..], value);
    }

    /// <summary>
    /// A bool counts as 1 or 0; types not listed fail and leave 0.
    /// </summary>
    private static bool TryNumber(object inValue, out float outValue)
    {
        switch (inValue)
        {
            case float f: outValue = f; return true;
            case double d: outValue = (float)d; return true;
            case int i: outValue = i; return true;
            case bool b: outValue = b ? 1f : 0f; return true;
            default: outValue = 0f; return false;
        }
    }
}
