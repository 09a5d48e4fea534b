namespace Critterfold;

/// <summary>A component that lets automation read some of its values by name: numbers, or further
/// named values for a dotted path.</summary>
public interface IAudioDrivingProperties
{
    /// <summary>The value of the named property (a number, or another <see cref="IAudioDrivingProperties"/>); false when there is none.</summary>
    bool TryGetAudioProperty(string inName, out object? outValue);
}
