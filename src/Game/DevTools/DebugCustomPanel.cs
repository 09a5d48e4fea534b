/*
 * Ties the custom tab to the console's OnShown and OnHidden events while enabled, and gathers
 * layout rebuild requests into one rebuild in LateUpdate.
 */
using System.Globalization;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>The custom tab: it hosts the scene's debug menu, found and set up when the console opens.</summary>
public class DebugCustomPanel : Behaviour
{
    public DebugConsoleWindow? _console;
    public LayoutGroup? _contentParent;
    public bool _layoutRebuildNeeded;
    private bool _subscribed;

    protected override void OnEnable()
    {
        if (!_console.IsAlive()) return;
        _console!.OnShown += OnShown;
        _console.OnHidden += OnHidden;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        // _subscribed limits removal to handlers that OnEnable really added, as it adds none
        // without a live console.
        if (!_subscribed || !_console.IsAlive()) return;
        _console!.OnShown -= OnShown;
        _console.OnHidden -= OnHidden;
        _subscribed = false;
    }

    /// <summary>
    /// The value is discarded; reading the property is the whole point.
    /// </summary>
    public void OnShown() => _ = DebugMenu.Instance;

    public void OnHidden() { }

    public void ReportFieldUpdated() => _layoutRebuildNeeded = true;

    protected override void LateUpdate()
    {
        // However many fields report in a frame, the flag yields one rebuild.
        if (!_layoutRebuildNeeded) return;
        if (_contentParent.IsAlive()) LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)_contentParent!.transform);
        _layoutRebuildNeeded = false;
    }
}
