/*
 * Turns the methods and fields registered with DebugConsole into a tree of groups and shows one
 * group at a time. SetupButtonGroups rebuilds the tree and the favourites, then DrawButtonGroups
 * replaces the views and records the path in _pathHistory, whose top is the path on show. Changes
 * to the registrations or favourites only set _rebuildPanel, and LateUpdate does the work once per
 * frame. Views exist while the console is shown: OnShown builds them and OnHidden destroys them.
 * Favourites are kept as string keys, loaded on enable and saved on disable.
 */
using System.Globalization;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>
/// The button tab: the registered debug buttons and fields as a tree of groups under "root", one
/// group shown at a time with links to its sub-groups, a back button, and favourites kept across
/// restarts and shown beside the root.
/// </summary>
public class DebugButtonPanel : Behaviour
{
    public const string DEBUG_BUTTON_PANEL_FAVORITES_KEY = "DebugButtonPanel_Favorites";
    public const string RootPath = "root";

    public DebugConsoleWindow? _console;
    public LayoutGroup? _contentParent;
    public DebugButtonGroup? _buttonGroupPrefab;
    public Toggle? _editFavoritesToggle;
    public event Action<bool>? OnEditFavoritesChanged;
    public bool _rebuildPanel;
    public List<DebugMethodGroup> _methodGroups = new();
    public List<DebugButtonGroup> _buttonGroups = new();
    public DebugMethodGroup _favoriteGroup = new("favorites", "favorites");
    public List<string> _favorites = new();
    public string _currentPath = "";
    public Stack<string> _pathHistory = new();
    public bool _layoutRebuildNeeded;
    /// <summary>
    /// Set only when OnEnable found a live console, so that OnDisable undoes just what was done.
    /// </summary>
    private bool _subscribed;

    public bool EditFavorites => _editFavoritesToggle != null && _editFavoritesToggle.isOn;

    protected override void OnEnable()
    {
        if (!_console.IsAlive()) return;
        _console!.OnShown += OnShown;
        _console.OnHidden += OnHidden;
        DebugConsole.OnDebugMethodsChanged += OnMethodsChanged;
        _subscribed = true;
        LoadFavorites();
    }

    protected override void OnDisable()
    {
        // Without a subscription the favourites were not loaded either, and saving now could
        // overwrite the stored ones with an empty list.
        if (!_subscribed) return;
        if (_console.IsAlive())
        {
            _console!.OnShown -= OnShown;
            _console.OnHidden -= OnHidden;
        }
        DebugConsole.OnDebugMethodsChanged -= OnMethodsChanged;
        _subscribed = false;
        SaveFavorites();
    }

    private void OnMethodsChanged() => _rebuildPanel = true;

    private void OnShown()
    {
        SetupButtonGroups();
        // OnEnable may have added this handler already; removing it first keeps it subscribed
        // once, and removing an absent handler does nothing.
        DebugConsole.OnDebugMethodsChanged -= OnMethodsChanged;
        DebugConsole.OnDebugMethodsChanged += OnMethodsChanged;
    }

    private void OnHidden()
    {
        DestroyButtonGroups();
        // A pending rebuild would recreate the views in a hidden console. Nothing is lost, as
        // OnShown builds the tree anew.
        _rebuildPanel = false;
        DebugConsole.OnDebugMethodsChanged -= OnMethodsChanged;
    }

    protected override void LateUpdate()
    {
        // The rebuild goes first because new field rows ask for a layout pass, which the next step
        // then does in the same frame.
        if (_rebuildPanel) SetupButtonGroups();
        if (_layoutRebuildNeeded)
        {
            if (_contentParent.IsAlive()) LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)_contentParent!.transform);
            _layoutRebuildNeeded = false;
        }
    }

    /// <summary>
    /// A method can have a button if it takes nothing, or one parameter of a type that has a parse
    /// function to turn typed text into a value.
    /// </summary>
    private static bool Convertible(ConsoleMethodInfo m) =>
        m.parameterTypes.Length == 0 || (m.parameterTypes.Length == 1 && DebugConsole.parseFunctions.ContainsKey(m.parameterTypes[0]));

    private DebugMethodGroup GroupFor(string inGroup)
    {
        // Puts every group under the root: "player/speed" becomes "root/player/speed", while
        // "root/player" stays as it is. The first segment is therefore always "root", and
        // _methodGroups holds a single tree.
        string path = inGroup.StartsWith(RootPath + "/", StringComparison.Ordinal) ? inGroup : RootPath + "/" + inGroup;
        var segments = path.Split('/');
        var top = _methodGroups.Find(g => g.Name == segments[0]);
        if (top == null) _methodGroups.Add(top = new DebugMethodGroup(segments[0], segments[0]));
        return top.GetSubGroup(segments, 0, true) ?? top;
    }

    public void SetupButtonGroups()
    {
        _favoriteGroup.methods.Clear();
        _favoriteGroup.fields.Clear();
        _favoriteGroup.subGroups.Clear();
        _methodGroups.Clear();
        foreach (var list in DebugConsole.ButtonMethods.Values)
        {
            foreach (var method in list)
            {
                if (method.parameterTypes.Length > 1 || !Convertible(method)) continue;
                GroupFor(method.group).methods.Add(method);
                if (IsFavorite(method)) _favoriteGroup.methods.Add(method);
            }
        }
        foreach (var list in DebugConsole.ButtonFields.Values)
        {
            foreach (var field in list)
            {
                // Fields are listed whatever their type; one without a parse function is shown
                // too, and TryConvert reports it when a value is set.
                GroupFor(field.Group).fields.Add(field);
                if (IsFavorite(field)) _favoriteGroup.fields.Add(field);
            }
        }
        // Drawing the current path again keeps the user in the same group after a rebuild,
        // provided the group still has content.
        DrawButtonGroups(_currentPath);
        _rebuildPanel = false;
    }

    private DebugMethodGroup? Find(string inPath)
    {
        var segments = inPath.Split('/');
        var top = _methodGroups.Find(g => g.Name == segments[0]);
        return top?.GetSubGroup(segments, 0, false);
    }

    public void DrawButtonGroups(string inPath)
    {
        DebugMethodGroup? group;
        // Walks back through the history until a path leads to a group with content. With history
        // root, root/a and root/a now gone, it tries root/a, pops and retries root/a, then pops
        // and draws root. If the history runs out, nothing is shown and _currentPath keeps its
        // value.
        while (true)
        {
            DestroyButtonGroups();
            if (string.IsNullOrEmpty(inPath)) inPath = RootPath;
            group = Find(inPath);
            if (group != null && !group.IsEmpty) break;
            if (_pathHistory.Count == 0) return;
            inPath = _pathHistory.Pop();
        }
        AddGroupView(group);
        if (inPath == RootPath) AddGroupView(_favoriteGroup);
        _currentPath = inPath;
        // Redrawing the path on top must not push it again, or Back would need an extra click to
        // leave it.
        if (_pathHistory.Count == 0 || _pathHistory.Peek() != inPath) _pathHistory.Push(inPath);
    }

    private void AddGroupView(DebugMethodGroup inGroup)
    {
        if (_buttonGroupPrefab == null || !_contentParent.IsAlive()) return;
        var view = Instantiate(_buttonGroupPrefab, _contentParent!.transform);
        view.gameObject.SetActive(true);
        view.Setup(inGroup, this);
        _buttonGroups.Add(view);
    }

    public void DestroyButtonGroups()
    {
        foreach (var view in _buttonGroups)
        {
            if (!view.IsAlive()) continue;
            // Detached first, so the content's layout no longer holds the old view when the new
            // ones are added.
            view.transform.SetParent(null, false);
            DestroyImmediate(view.gameObject);
        }
        _buttonGroups.Clear();
    }

    public void BtnClicked_Back()
    {
        // The top entry is the group on show, so a single entry leaves nowhere to go back to. From
        // root, root/a both are popped, and drawing root pushes it again.
        if (_pathHistory.Count <= 1) return;
        _pathHistory.Pop();
        DrawButtonGroups(_pathHistory.Pop());
    }

    public void ValueChanged_EditFavorites() => OnEditFavoritesChanged?.Invoke(EditFavorites);

    /// <summary>
    /// The key must stay the same across restarts, since it is what gets stored; renaming a group
    /// or command loses its favourite mark.
    /// </summary>
    public static string FavoriteKey(ConsoleMethodInfo inMethod) => inMethod.group + inMethod.command;
    public static string FavoriteKey(ConsoleFieldInfo inField) => inField.Group + inField.Name;

    public bool IsFavorite(ConsoleMethodInfo inMethod) => _favorites.Contains(FavoriteKey(inMethod));
    public bool IsFavorite(ConsoleFieldInfo inField) => _favorites.Contains(FavoriteKey(inField));

    public void AddFavorite(ConsoleMethodInfo inMethod)
    {
        if (IsFavorite(inMethod)) return;
        _favorites.Add(FavoriteKey(inMethod));
        // The group is updated in place as well, so that a later visit to the root shows the
        // change without a full rebuild.
        _favoriteGroup.methods.Add(inMethod);
        FavoritesChanged();
    }

    public void AddFavorite(ConsoleFieldInfo inField)
    {
        if (IsFavorite(inField)) return;
        _favorites.Add(FavoriteKey(inField));
        _favoriteGroup.fields.Add(inField);
        FavoritesChanged();
    }

    public void RemoveFavorite(ConsoleMethodInfo inMethod)
    {
        if (!_favorites.Remove(FavoriteKey(inMethod))) return;
        _favoriteGroup.methods.Remove(inMethod);
        FavoritesChanged();
    }

    public void RemoveFavorite(ConsoleFieldInfo inField)
    {
        if (!_favorites.Remove(FavoriteKey(inField))) return;
        _favoriteGroup.fields.Remove(inField);
        FavoritesChanged();
    }

    private void FavoritesChanged()
    {
        // Favourites are drawn only beside the root, so other groups need no redraw. The rebuild
        // waits for LateUpdate because it destroys the rows, including the one whose toggle is
        // still handling its event.
        if (_currentPath == RootPath) _rebuildPanel = true;
    }

    public void ReportFieldUpdated() => _layoutRebuildNeeded = true;

    public void LoadFavorites()
    {
        _favorites.Clear();
        // The stored text starts with a separator, so "|a|b" splits into an empty piece, "a" and
        // "b"; the empty piece is dropped.
        foreach (var key in PlayerPrefs.GetString(DEBUG_BUTTON_PANEL_FAVORITES_KEY, "").Split('|'))
            if (key.Length > 0) _favorites.Add(key);
    }

    public void SaveFavorites()
    {
        // Keys are joined with "|", so a key must not contain that character. Keys whose member is
        // not registered at the moment are written too and so keep their mark.
        var value = string.Concat(_favorites.Select(k => "|" + k));
        PlayerPrefs.SetString(DEBUG_BUTTON_PANEL_FAVORITES_KEY, value);
        PlayerPrefs.Save();
    }

    /// <summary>Hides the console after a button that closes it.</summary>
    internal static void CloseConsoleAfterClick(bool inCloseOnClick)
    {
        if (inCloseOnClick && DebugConsoleWindow.instance.IsAlive()) DebugConsoleWindow.instance!.HideButtonPressed();
    }

    /// <summary>Converts a typed text for a member of the given type, logging why it could not be.</summary>
    internal static bool TryConvert(Type inType, string inText, out object? value)
    {
        // Callers use the value only when the result is true; both failures are logged here, so
        // they need no message of their own.
        value = null;
        if (!DebugConsole.parseFunctions.TryGetValue(inType, out var parse))
        {
            Dbg.LogError("Unsupported parameter type: " + inType.Name);
            return false;
        }
        if (!parse(inText, out value))
        {
            Dbg.LogError("Couldn't parse " + inText + " to " + inType.Name);
            return false;
        }
        return true;
    }
}
