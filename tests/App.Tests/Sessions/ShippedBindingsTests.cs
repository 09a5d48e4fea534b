/*
 * Opens the shipped window and level bundles in a headless host and checks that the engine accepts
 * the bindings stored in their UI events. One test loads the templates and passes each to a
 * reflection walk, which yields a binding's place, event and index for the engine's own check. The
 * other test runs the same walk and check over a small hand-built tree, proving that a bad binding
 * is refused. xUnit builds a new instance for each test, so the log entries counted at the end
 * belong to that test alone.
 */
using System.Reflection;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Sessions;

/// <summary>
/// Every UI event binding in the templates the app ships names a method the engine will call when the
/// control fires (a marked handler with the right signature on a component of the same template): a
/// binding the engine refuses is a button that does nothing in play.
/// </summary>
public sealed class ShippedBindingsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "critterfold-bindings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture exists before the host
    /// starts.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host;

    public ShippedBindingsTests() => _host = new HeadlessHost(Path.Combine(_root, "data"), streamingAssetsPath: AppFolders.Shipped());

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        // The host goes first, then its folder; an IOException, such as a file still in use,
        // leaves the folder behind without failing the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// GetFiles promises no order, so the ordinal sort keeps failure lists comparable between runs.
    /// </summary>
    private static IEnumerable<string> BundleFiles(string inKind) =>
        Directory.GetFiles(Path.Combine(AppFolders.Shipped(), "BundleCache_android"), "android_" + inKind + "*" + AssetBundle.FileExtension).OrderBy(f => f, StringComparer.Ordinal);

    [Fact]
    public void Every_binding_in_every_shipped_window_and_level_names_a_handler_the_engine_accepts()
    {
        var windows = BundleFiles("ui_windows_").ToList();
        // The main menu, its popups, the run's screens and the between-run screens all ship as window bundles.
        Assert.True(windows.Count >= 30, "only " + windows.Count + " window bundles are shipped");
        // Counted so that the test cannot pass by finding nothing to check.
        int templates = 0, bindings = 0;
        var refused = new List<string>();
        foreach (var file in windows.Concat(BundleFiles("levels_")))
        {
            var bundle = AssetBundle.LoadFromFile(file);
            Assert.True(bundle != null, "the shipped bundle does not open: " + Path.GetFileName(file));
            var scenes = bundle!.GetAllScenePaths();
            foreach (var name in bundle.GetAllAssetNames())
            {
                // Scene paths are ruled out before LoadAsset is called; assets that are not
                // GameObjects are skipped.
                if (scenes.Contains(name) || bundle.LoadAsset(name) is not GameObject template) continue;
                templates++;
                foreach (var (where, uiEvent, index) in Bindings(template))
                {
                    bindings++;
                    // Refusals are collected, not asserted here, so one run reports them all.
                    if (!uiEvent.IsPersistentCallAllowed(index))
                        refused.Add(Path.GetFileName(file) + ": " + where + " -> " + uiEvent.GetPersistentCall(index).methodName);
                }
            }
            // Unloading with true also destroys the loaded templates, so it must follow the walk,
            // which reads them lazily.
            bundle.Unload(true);
        }
        Assert.True(templates >= windows.Count, "fewer templates (" + templates + ") than window bundles");
        Assert.True(bindings >= 60, "only " + bindings + " bindings were found; the walk misses the templates' events");
        Assert.True(refused.Count == 0, "bindings the engine refuses (dead controls):\n" + string.Join("\n", refused));
        // The count is already zero here, so this demands that no refusal was logged either.
        Assert.Equal(refused.Count, _log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("UI event binding refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_binding_to_an_unmarked_or_misspelt_method_is_refused_by_the_same_check()
    {
        _log.Expect("UI event binding refused: BindingProbe.");
        var root = new GameObject("Window");
        var window = root.AddComponent<BindingProbe>();
        var button = new GameObject("Button", typeof(RectTransform));
        button.transform.SetParent(root.transform);
        var click = button.AddComponent<Button>();
        click.onClick.AddPersistentListener(new PersistentCall(window, nameof(BindingProbe.BtnClicked_Marked)));
        click.onClick.AddPersistentListener(new PersistentCall(window, nameof(BindingProbe.BtnClicked_Unmarked)));
        click.onClick.AddPersistentListener(new PersistentCall(window, "BtnClicked_Gone"));
        // ToList completes the walk, and so sets the event's owner, before any binding is checked.
        var found = Bindings(root).ToList();
        Assert.Equal(3, found.Count);
        // Results follow the order in which the listeners were added: marked, unmarked, missing.
        Assert.Equal(new[] { true, false, false }, found.Select(b => b.uiEvent.IsPersistentCallAllowed(b.index)));
        Assert.Equal(2, _log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("UI event binding refused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Its two methods differ only in the attribute, so the unmarked one's refusal comes from the
    /// missing mark.
    /// </summary>
    private sealed class BindingProbe : Behaviour
    {
        [UiHandler] public void BtnClicked_Marked() { }
        public void BtnClicked_Unmarked() { }
    }

    /// <summary>Every stored binding of every UI event field in the tree, each event owned by its component as its control's wake-up sets it.</summary>
    private static IEnumerable<(string where, UiEventBase uiEvent, int index)> Bindings(GameObject inRoot)
    {
        foreach (var component in inRoot.GetComponentsInChildren<Component>(true))
        {
            // Reflection on a derived type omits its bases' private fields, so each level is read
            // in turn; DeclaredOnly stops inherited fields from appearing twice.
            for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!typeof(UiEventBase).IsAssignableFrom(field.FieldType) || field.GetValue(component) is not UiEventBase uiEvent) continue;
                    if (uiEvent.GetPersistentEventCount() > 0) uiEvent.owner = component;
                    for (int i = 0; i < uiEvent.GetPersistentEventCount(); i++)
                        yield return (PathOf(component.transform) + " " + type.Name + "." + field.Name, uiEvent, i);
                }
            }
        }
    }

    private static string PathOf(Transform inTransform) => inTransform.parent == null ? inTransform.name : PathOf(inTransform.parent) + "/" + inTransform.name;
}
