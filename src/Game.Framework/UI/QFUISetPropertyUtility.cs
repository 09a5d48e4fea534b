/*
 * Helpers for property setters: each compares the new value with the field passed by reference,
 * stores it only when it differs, and returns true so the caller can refresh only on a real
 * change.
 */
namespace Critterfold;

/// <summary>Stores a new value into a property's field and tells whether it changed.</summary>
public static class QFUISetPropertyUtility
{
    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        // The comparison is exact on all four channels, so even a tiny difference counts as a
        // change.
        if (currentValue.r == newValue.r && currentValue.g == newValue.g && currentValue.b == newValue.b && currentValue.a == newValue.a) return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetStruct<T>(ref T currentValue, T newValue) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetClass<T>(ref T? currentValue, T? newValue) where T : class
    {
        // Two nulls count as equal. Going from a value to null falls through and is stored,
        // because Equals(null) returns false.
        if ((currentValue == null && newValue == null) || (currentValue != null && currentValue.Equals(newValue))) return false;
        currentValue = newValue;
        return true;
    }
}
