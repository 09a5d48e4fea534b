/*
 * Reads the charge afresh from the kernel's files on each access, as 0 to 1, or -1 when unknown.
 */
namespace Critterfold;

/// <summary>The desktop's battery: the first battery the kernel lists, else unknown (most desktops have none).</summary>
public sealed class SysfsBattery : IBatteryInfo
{
    public const string PowerSupplyFolder = "/sys/class/power_supply";

    public float level => ReadLevel(PowerSupplyFolder);

    internal static float ReadLevel(string folder)
    {
        // An I/O or access failure at one battery ends the whole search with -1.
        try
        {
            if (!Directory.Exists(folder)) return -1f;
            // Ordinal order tries BAT0 before BAT1; a battery without a valid capacity is passed
            // over.
            foreach (var battery in Directory.GetDirectories(folder, "BAT*").Order(StringComparer.Ordinal))
            {
                var file = Path.Combine(battery, "capacity");
                if (File.Exists(file) && int.TryParse(File.ReadAllText(file).Trim(), System.Globalization.NumberStyles.Integer,
                        System.Globalization.CultureInfo.InvariantCulture, out int percent) && percent is >= 0 and <= 100)
                    return percent / 100f;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return -1f;
    }
}
