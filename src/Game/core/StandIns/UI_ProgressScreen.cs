// Temporary: the progress overlay until the UI framework issue replaces it; a core clones its template
// when none exists yet.
namespace Critterfold;

public class UI_ProgressScreen : Behaviour
{
    private static UI_ProgressScreen? _instance;

    public static UI_ProgressScreen? instance => _instance.IsAlive() ? _instance : null;

    protected override void Awake() => _instance = this;
}
