/*
 * Empties and enables each assigned text at start, so one that was disabled becomes active but
 * blank; null slots in the array are skipped.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The progression readout panel: its texts start empty.</summary>
public class UI_ProgressionManager : Behaviour
{
    public FrolixProgressionManager? progMan;
    public Text[] progText = Array.Empty<Text>();

    protected override void Start()
    {
        foreach (var t in progText)
        {
            if (t == null) continue;
            t.text = "";
            t.enabled = true;
        }
    }
}
