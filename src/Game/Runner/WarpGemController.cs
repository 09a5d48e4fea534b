namespace Critterfold;

/// <summary>Switches on, when enabled, every child of each of its direct children (a pooled gem group comes back whole).</summary>
public class WarpGemController : Behaviour
{
    protected override void OnEnable()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var group = t.GetChild(i);
            for (int j = 0; j < group.childCount; j++) group.GetChild(j).gameObject.SetActive(true);
        }
    }
}
