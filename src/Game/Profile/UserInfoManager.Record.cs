using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Critterfold.CloudSave;

namespace Critterfold;

public partial class UserInfoManager
{
    /// <summary>
    /// The persisted profile record. The field order is the member order of its JSON copy; every
    /// field but <see cref="receivedLoginBonus"/> also has a preference key.
    /// </summary>
    public class SkeddleTagUserData
    {
        public const int DATA_VERSION = 2;

        public int dataVersion = DATA_VERSION;
        public int highScore;
        public int pizzaSlices;
        public int suns;
        public int keys;
        public int chests;
        public bool receivedLoginBonus;
        public int journeyProgress;
        public bool journeyTutorialComplete;
        public string selectedPimboDefId = "";
        public string selectedVehicleDefId = "";
        public string selectedAttractorDefId = "";
        public bool tutorialCompleted;
        public string pimboInventoryStr = "";
        public string attractorInventoryStr = "";
        public string vehicleInventoryStr = "";
        public string achievementsStr = "";
        public string achievementRewardDataStr = "";
        public string missionStr = "";
        public string missionRewardDataStr = "";
        public string pimboStatsStr = "";
        public string pimboCaptureDataStr = "";
        public string journeyRewardDataStr = "";
        public float distanceSinceLastPimboSpawn;
        public bool hasCollectedAttractor;

        /// <summary>One compact JSON object: the 25 fields in declaration order, under their names.</summary>
        public string ToJson() => ToJson(null);

        /// <summary>As <see cref="ToJson()"/>; the earlier text itself when the record still reads as it.</summary>
        public string ToJson(string? inEarlier)
        {
            var json = WriteJson();
            return inEarlier != null && Utf8Text.SameText(json, inEarlier) ? inEarlier : Encoding.UTF8.GetString(json);
        }

        /// <summary>The JSON copy's UTF-8 bytes, valid until the next write of a copy on this thread.</summary>
        public ReadOnlySpan<byte> WriteJson()
        {
            // The bytes go through one buffer and writer per thread, kept from save to save.
            var buffer = t_buffer ??= new ArrayBufferWriter<byte>(4096);
            buffer.ResetWrittenCount();
            var w = t_writer ??= new Utf8JsonWriter(buffer);
            w.Reset(buffer);
            {
                w.WriteStartObject();
                w.WriteNumber("dataVersion", dataVersion);
                w.WriteNumber("highScore", highScore);
                w.WriteNumber("pizzaSlices", pizzaSlices);
                w.WriteNumber("suns", suns);
                w.WriteNumber("keys", keys);
                w.WriteNumber("chests", chests);
                w.WriteBoolean("receivedLoginBonus", receivedLoginBonus);
                w.WriteNumber("journeyProgress", journeyProgress);
                w.WriteBoolean("journeyTutorialComplete", journeyTutorialComplete);
                w.WriteString("selectedPimboDefId", selectedPimboDefId ?? "");
                w.WriteString("selectedVehicleDefId", selectedVehicleDefId ?? "");
                w.WriteString("selectedAttractorDefId", selectedAttractorDefId ?? "");
                w.WriteBoolean("tutorialCompleted", tutorialCompleted);
                w.WriteString("pimboInventoryStr", pimboInventoryStr ?? "");
                w.WriteString("attractorInventoryStr", attractorInventoryStr ?? "");
                w.WriteString("vehicleInventoryStr", vehicleInventoryStr ?? "");
                w.WriteString("achievementsStr", achievementsStr ?? "");
                w.WriteString("achievementRewardDataStr", achievementRewardDataStr ?? "");
                w.WriteString("missionStr", missionStr ?? "");
                w.WriteString("missionRewardDataStr", missionRewardDataStr ?? "");
                w.WriteString("pimboStatsStr", pimboStatsStr ?? "");
                w.WriteString("pimboCaptureDataStr", pimboCaptureDataStr ?? "");
                w.WriteString("journeyRewardDataStr", journeyRewardDataStr ?? "");
                w.WritePropertyName("distanceSinceLastPimboSpawn");
                Span<char> number = stackalloc char[32];
                w.WriteRawValue(number[..FloatText(distanceSinceLastPimboSpawn, number)], skipInputValidation: true);
                w.WriteBoolean("hasCollectedAttractor", hasCollectedAttractor);
                w.WriteEndObject();
                w.Flush();
            }
            return buffer.WrittenSpan;
        }

        [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
        [ThreadStatic] private static Utf8JsonWriter? t_writer;

        // Round-trip form that always shows a decimal point ("0.0", "12.5", "1E+20" stays as is), written into the
        // caller's span: a save makes no text of the number. The length written is returned.
        private static int FloatText(float value, Span<char> into)
        {
            if (!float.IsFinite(value)) value = 0f;
            value.TryFormat(into, out int written, "R", CultureInfo.InvariantCulture);
            if (into[..written].IndexOfAny('.', 'E') >= 0) return written;
            into[written++] = '.';
            into[written++] = '0';
            return written;
        }

        /// <summary>
        /// A record read leniently from its JSON copy: unknown members are ignored, missing or null texts
        /// read empty, values of the wrong type keep the defaults. None when the text is not a JSON object.
        /// </summary>
        public static SkeddleTagUserData? FromJson(string? inJson)
        {
            if (string.IsNullOrEmpty(inJson)) return null;
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(inJson);
            }
            catch (JsonException)
            {
                return null;
            }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
                var r = new SkeddleTagUserData();
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var v = p.Value;
                    switch (p.Name)
                    {
                        case "dataVersion": r.dataVersion = Int(v, r.dataVersion); break;
                        case "highScore": r.highScore = Int(v, 0); break;
                        case "pizzaSlices": r.pizzaSlices = Int(v, 0); break;
                        case "suns": r.suns = Int(v, 0); break;
                        case "keys": r.keys = Int(v, 0); break;
                        case "chests": r.chests = Int(v, 0); break;
                        case "receivedLoginBonus": r.receivedLoginBonus = Bool(v); break;
                        case "journeyProgress": r.journeyProgress = Int(v, 0); break;
                        case "journeyTutorialComplete": r.journeyTutorialComplete = Bool(v); break;
                        case "selectedPimboDefId": r.selectedPimboDefId = Str(v); break;
                        case "selectedVehicleDefId": r.selectedVehicleDefId = Str(v); break;
                        case "selectedAttractorDefId": r.selectedAttractorDefId = Str(v); break;
                        case "tutorialCompleted": r.tutorialCompleted = Bool(v); break;
                        case "pimboInventoryStr": r.pimboInventoryStr = Str(v); break;
                        case "attractorInventoryStr": r.attractorInventoryStr = Str(v); break;
                        case "vehicleInventoryStr": r.vehicleInventoryStr = Str(v); break;
                        case "achievementsStr": r.achievementsStr = Str(v); break;
                        case "achievementRewardDataStr": r.achievementRewardDataStr = Str(v); break;
                        case "missionStr": r.missionStr = Str(v); break;
                        case "missionRewardDataStr": r.missionRewardDataStr = Str(v); break;
                        case "pimboStatsStr": r.pimboStatsStr = Str(v); break;
                        case "pimboCaptureDataStr": r.pimboCaptureDataStr = Str(v); break;
                        case "journeyRewardDataStr": r.journeyRewardDataStr = Str(v); break;
                        case "distanceSinceLastPimboSpawn":
                            r.distanceSinceLastPimboSpawn = v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : 0f;
                            break;
                        case "hasCollectedAttractor": r.hasCollectedAttractor = Bool(v); break;
                    }
                }
                return r;
            }
        }

        // A whole number past the int range is clamped to it, as the preferences store reads one.
        private static int Int(JsonElement v, int fallback)
        {
            if (v.ValueKind != JsonValueKind.Number) return fallback;
            if (v.TryGetInt32(out var i)) return i;
            return v.TryGetDouble(out var d) && d == Math.Floor(d) ? (d < 0 ? int.MinValue : int.MaxValue) : fallback;
        }

        private static bool Bool(JsonElement v) => v.ValueKind == JsonValueKind.True;

        private static string Str(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    }

    /// <summary>An owned definition with its count and "new" mark; its text is "id:count:True|False".</summary>
    public class InventoryItem<T> where T : BaseDef
    {
        public T Def;
        public int AmountOwned;
        public bool IsNew;

        public InventoryItem(T inDef, int inAmountOwned, bool inIsNew)
        {
            Def = inDef;
            AmountOwned = inAmountOwned;
            IsNew = inIsNew;
        }

        public void IncreaseAmountOwned(int inAmount) => AmountOwned += inAmount;

        public void DecreaseAmountOwned(int inAmount) => AmountOwned -= inAmount;

        public override string ToString() => AppendSaveString(new StringBuilder()).ToString();

        /// <summary>Writes <see cref="ToString"/>'s text onto the end of an inventory text.</summary>
        public StringBuilder AppendSaveString(StringBuilder ioText) =>
            ioText.Append(Def.defID).Append(':').AppendInvariant(AmountOwned).Append(':').Append(IsNew ? "True" : "False");
    }
}
