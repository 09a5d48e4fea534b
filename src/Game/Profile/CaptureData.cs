using System.Globalization;

namespace Critterfold;

/// <summary>How a character was caught: by whom, in which vehicle, and the selfie pose of the picture of the two.</summary>
public class CaptureData
{
    public const string SelfiePoseCountSettingID = "2769";

    private sealed class HostStatics
    {
        public int value = -1;
    }

    private readonly PimboDef? _playerPet;
    private readonly PimboDef? _capturedPet;
    private readonly VehicleDef? _vehicleDef;
    private readonly int _poseIndex;

    public CaptureData(PimboDef? inPlayerPet, PimboDef? inCapturedPet, VehicleDef? inVehicleDef)
    {
        _playerPet = inPlayerPet;
        _capturedPet = inCapturedPet;
        _vehicleDef = inVehicleDef;
        _poseIndex = Random.Range(0, SelfiePoseCount);
    }

    /// <summary>A record rebuilt from its saved fields; the vehicle "-1" is none.</summary>
    public CaptureData(string inPlayerPetDefID, string inCapturedPetDefID, string inVehicleDefID, string inPoseIndex)
    {
        _playerPet = PimboChartData.GetDefWithDefID(inPlayerPetDefID, false);
        _capturedPet = PimboChartData.GetDefWithDefID(inCapturedPetDefID, false);
        _vehicleDef = inVehicleDefID == "-1" ? null : VehicleChartData.GetDefWithDefID(inVehicleDefID, false);
        int.TryParse(inPoseIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out _poseIndex);
    }

    public PimboDef? PlayerPimbo => _playerPet;
    public PimboDef? CapturedPimbo => _capturedPet;
    public VehicleDef? VehicleDef => _vehicleDef;
    public int PoseIndex => _poseIndex;

    public string CapturedPetDefID => _capturedPet?.defID ?? "-1";

    // Read once per host; a count of 0 or less is read again at the next record.
    private static int SelfiePoseCount
    {
        get
        {
            var cache = HostState.Get<HostStatics>();
            if (cache.value > 0) return cache.value;
            var setting = GlobalChartData.GetDefWithDefID(SelfiePoseCountSettingID, false);
            if (setting == null)
            {
                Dbg.LogError("Uh Oh! Couldn't get a selfie pose count from charts so just setting it to 1");
                cache.value = 1;
            }
            else cache.value = setting.intValue;
            // A non-positive setting still gives pose 0 for this record.
            return Math.Max(1, cache.value);
        }
    }

    public string ToSaveString() => AppendSaveString(new System.Text.StringBuilder()).ToString();

    /// <summary>Writes <see cref="ToSaveString"/>'s text onto the end of a text the profile's save builds.</summary>
    public System.Text.StringBuilder AppendSaveString(System.Text.StringBuilder ioText) =>
        ioText.Append(_playerPet?.defID ?? "-1").Append(':').Append(CapturedPetDefID).Append(':').Append(_vehicleDef?.defID ?? "-1").Append(':')
            .AppendInvariant(_poseIndex);

    public override string ToString() => ToSaveString();

    /// <summary>"catcher:caught:vehicle or -1:pose"; none when it is short (logged), names a retired or unknown character, or the pose does not read.</summary>
    public static CaptureData? FromSaveString(string inSaveString)
    {
        var f = inSaveString.Split(':');
        if (f.Length < 4)
        {
            Dbg.LogError("Invalid string for Capture Data! " + inSaveString);
            return null;
        }
        if (UserInfoManager.IsRetired(f[0]) || UserInfoManager.IsRetired(f[1])) return null;
        if (!PimboChartData.HasDefWithDefID(f[0]) || !PimboChartData.HasDefWithDefID(f[1])) return null;
        if (!int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return null;
        return new CaptureData(f[0], f[1], f[2], f[3]);
    }
}
