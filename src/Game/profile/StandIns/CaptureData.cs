// Temporary: a capture record as the profile loads and saves it, until the capture-records issue
// replaces it.
using System.Globalization;

namespace Critterfold;

public class CaptureData
{
    public string CatcherID = "";
    public string CaughtID = "";
    public string VehicleID = "-1";
    public int Pose;

    /// <summary>"catcher:caught:vehicle or -1:pose", or none when the entry does not parse.</summary>
    public static CaptureData? Parse(string inEntry)
    {
        var f = inEntry.Split(':');
        if (f.Length != 4 || f[0].Length == 0 || f[1].Length == 0) return null;
        if (!int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var pose)) return null;
        return new CaptureData { CatcherID = f[0], CaughtID = f[1], VehicleID = f[2].Length == 0 ? "-1" : f[2], Pose = pose };
    }

    public override string ToString() => CatcherID + ":" + CaughtID + ":" + VehicleID + ":" + Pose.ToString(CultureInfo.InvariantCulture);
}
