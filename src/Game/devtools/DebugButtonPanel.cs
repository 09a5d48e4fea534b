/*
 * Turns the buttons and fields held by DebugConsole into clickable rows, and hosts the debug menu
 * in a second panel. When the console is shown, DebugButtonPanel sorts the registered members into
 * a tree of DebugMethodGroup and draws one path of it; each drawn group is a DebugButtonGroup,
 * which makes one row per link, field or method. Rows call back into the panel to navigate, to
 * change favourites and to ask for a new layout. Changes to members or favourites only set flags,
 * which LateUpdate acts on once per frame. Every panel subscribes to its console on enable, so the
 * console has to be assigned before that.
 */
using System.Globalization;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>A group of the button tab's tree: its buttons, fields and sub-groups, by slash-separated path.</summary>
public sealed class DebugMethodGroup
{
    private readonly string _name;
    private readonly string _path;
    public readonly List<ConsoleMethodInfo> methods = new();
    public readonly List<ConsoleFieldInfo> fields = new();
    public readonly List<DebugMethodGroup> subGroups = new();

    public DebugMethodGroup(string inName, string inPath)
    {
        _name = inName;
        _path = inPath;
    }

    public string Name => _name;
    public string Path => _path;

    public bool IsEmpty => methods.Count == 0 && fields.Count == 0 && subGroups.Count == 0;

    /// <summary>The group at the end of the path below this one (whose name is the segment at the start index).</summary>
    public DebugMethodGroup? GetSubGroup(string[] inGroupPath, int inStartIndex, bool inCreateIfNeeded)
    {
        // Walks one segment per call. For root/tools/time, called on root with index 0, it looks
        // for "tools", calls itself there with index 1, then on "time" with index 2, the last one,
        // where the name check below ends the walk.
        if (inStartIndex != inGroupPath.Length - 1)
        {
            string next = inGroupPath[inStartIndex + 1];
            var sub = subGroups.Find(g => g.Name == next);
            bool made = false;
            if (sub == null)
            {
                // A plain lookup stops at the first missing segment and leaves the tree as it was,
                // so asking for a path that is gone adds no empty groups.
                if (!inCreateIfNeeded) return null;
                sub = new DebugMethodGroup(next, _path + "/" + next);
                subGroups.Add(sub);
                made = true;
            }
            var found = sub.GetSubGroup(inGroupPath, inStartIndex + 1, inCreateIfNeeded);
            if (found == null && made) subGroups.Remove(sub);
            return found;
        }
        if (_name == inGroupPath[inStartIndex]) return this;
        Dbg.LogError("Error finding Sug Group " + inGroupPath);
        return null;
    }
}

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
    /// <summary>
    /// Asks for a full rebuild in the next LateUpdate. Several registrations in one frame therefore
    /// cost one rebuild.
    /// </summary>
    public bool _rebuildPanel;
    public List<DebugMethodGroup> _methodGroups = new();
    public List<DebugButtonGroup> _buttonGroups = new();
    /// <summary>
    /// Kept outside _methodGroups, so no path leads to it; it is drawn only as a second view beside
    /// the root.
    /// </summary>
    public DebugMethodGroup _favoriteGroup = new("favorites", "favorites");
    /// <summary>
    /// Keys as made by FavoriteKey, not references to members, so a favourite stays listed while
    /// its member is not registered.
    /// </summary>
    public List<string> _favorites = new();
    /// <summary>
    /// The path drawn last. Hiding the console does not clear it, so the next opening returns to
    /// the same group; empty counts as the root.
    /// </summary>
    public string _currentPath = "";
    /// <summary>
    /// The top entry is the path on screen and those below it are the way back, which is why Back
    /// needs at least two entries.
    /// </summary>
    public Stack<string> _pathHistory = new();
    public bool _layoutRebuildNeeded;
    /// <summary>
    /// True only after OnEnable found a live console. It keeps OnDisable from saving a favourites
    /// list that was never loaded over the stored one.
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
        if (!_subscribed) return;
        // A destroyed console is skipped, but the DebugConsole event below is static and outlives
        // this panel, so it has to be released in either case.
        if (_console.IsAlive())
        {
            _console!.OnShown -= OnShown;
            _console.OnHidden -= OnHidden;
        }
        DebugConsole.OnDebugMethodsChanged -= OnMethodsChanged;
        _subscribed = false;
        // Favourites are written only here; until the panel is disabled, edits live in memory.
        SaveFavorites();
    }

    private void OnMethodsChanged() => _rebuildPanel = true;

    private void OnShown()
    {
        SetupButtonGroups();
        // OnEnable may already have added this handler. Removing it first keeps it registered
        // once, and removing an absent handler does nothing.
        DebugConsole.OnDebugMethodsChanged -= OnMethodsChanged;
        DebugConsole.OnDebugMethodsChanged += OnMethodsChanged;
    }

    private void OnHidden()
    {
        DestroyButtonGroups();
        // Drops a pending rebuild, which would otherwise draw views into the hidden panel on the
        // next LateUpdate. Nothing is lost, since OnShown builds the tree from scratch.
        _rebuildPanel = false;
        DebugConsole.OnDebugMethodsChanged -= OnMethodsChanged;
    }

    protected override void LateUpdate()
    {
        // The rebuild comes before the layout pass because new field rows ask for a layout in
        // their Setup; in this order both are done in the same frame.
        if (_rebuildPanel) SetupButtonGroups();
        if (_layoutRebuildNeeded)
        {
            if (_contentParent.IsAlive()) LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)_contentParent!.transform);
            _layoutRebuildNeeded = false;
        }
    }

    /// <summary>
    /// A method can have a button if it takes nothing, or takes one value whose type has a parser
    /// to turn typed text into it.
    /// </summary>
    private static bool Convertible(ConsoleMethodInfo m) =>
        m.parameterTypes.Length == 0 || (m.parameterTypes.Length == 1 && DebugConsole.parseFunctions.ContainsKey(m.parameterTypes[0]));

    private DebugMethodGroup GroupFor(string inGroup)
    {
        // Brings group names with and without the prefix to one form: "tools/time" and
        // "root/tools/time" both end in the same group. The ordinal comparison keeps this
        // independent of the culture.
        string path = inGroup.StartsWith(RootPath + "/", StringComparison.Ordinal) ? inGroup : RootPath + "/" + inGroup;
        var segments = path.Split('/');
        var top = _methodGroups.Find(g => g.Name == segments[0]);
        if (top == null) _methodGroups.Add(top = new DebugMethodGroup(segments[0], segments[0]));
        return top.GetSubGroup(segments, 0, true) ?? top;
    }

    public void SetupButtonGroups()
    {
        // The tree is refilled from nothing, so every list must be emptied first or members would
        // appear twice. The group objects under _methodGroups are replaced, and views hold paths
        // to them rather than references.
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
                // Fields are not filtered by type as methods are. One whose type has no parser
                // still shows its value, and an attempt to set it ends in the error logged by
                // TryConvert.
                GroupFor(field.Group).fields.Add(field);
                if (IsFavorite(field)) _favoriteGroup.fields.Add(field);
            }
        }
        // Redraws the group that was on screen. Its path is already on top of the history, so a
        // rebuild does not add a step for Back.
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
        // Falls back through the history until a path with content is found. If root/tools has
        // vanished while the history holds root, root/tools, the first pop gives root/tools again,
        // the second gives root, and root is drawn.
        while (true)
        {
            DestroyButtonGroups();
            if (string.IsNullOrEmpty(inPath)) inPath = RootPath;
            group = Find(inPath);
            if (group != null && !group.IsEmpty) break;
            // With no history left the panel stays blank and _currentPath keeps its value, so a
            // later rebuild tries that path again.
            if (_pathHistory.Count == 0) return;
            inPath = _pathHistory.Pop();
        }
        AddGroupView(group);
        if (inPath == RootPath) AddGroupView(_favoriteGroup);
        _currentPath = inPath;
        // Pushes only a path that differs from the top one, so drawing the same group again leaves
        // the history unchanged.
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
            // A view may already have been destroyed along with its parent, and touching its
            // transform would then fail.
            if (!view.IsAlive()) continue;
            view.transform.SetParent(null, false);
            // Destroyed at once and not at the end of the frame, so views added later in the same
            // call do not share the content parent with old ones.
            DestroyImmediate(view.gameObject);
        }
        _buttonGroups.Clear();
    }

    public void BtnClicked_Back()
    {
        if (_pathHistory.Count <= 1) return;
        // The first pop drops the path on screen and the second takes the one before it, which
        // DrawButtonGroups pushes again. From root, root/tools the history becomes just root.
        _pathHistory.Pop();
        DrawButtonGroups(_pathHistory.Pop());
    }

    public void ValueChanged_EditFavorites() => OnEditFavoritesChanged?.Invoke(EditFavorites);

    /// <summary>
    /// The key is the group as registered followed by the command: group "tools" with command
    /// "Reset" gives "toolsReset". These keys are stored, so renaming either part loses the saved
    /// favourite.
    /// </summary>
    public static string FavoriteKey(ConsoleMethodInfo inMethod) => inMethod.group + inMethod.command;
    public static string FavoriteKey(ConsoleFieldInfo inField) => inField.Group + inField.Name;

    public bool IsFavorite(ConsoleMethodInfo inMethod) => _favorites.Contains(FavoriteKey(inMethod));
    public bool IsFavorite(ConsoleFieldInfo inField) => _favorites.Contains(FavoriteKey(inField));

    public void AddFavorite(ConsoleMethodInfo inMethod)
    {
        if (IsFavorite(inMethod)) return;
        _favorites.Add(FavoriteKey(inMethod));
        // The group is updated here as well as the key list, because going back to the root draws
        // _favoriteGroup as it stands, without a rebuild.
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
        // Only the root shows the favourites, so other groups need no redraw. Setting the flag
        // also lets the clicked row finish its own callback before the rebuild destroys it.
        if (_currentPath == RootPath) _rebuildPanel = true;
    }

    public void ReportFieldUpdated() => _layoutRebuildNeeded = true;

    public void LoadFavorites()
    {
        // Cleared first, since the panel loads on every enable and would otherwise collect
        // duplicates.
        _favorites.Clear();
        // The stored text starts with a separator: "|toolsReset|toolsSpeed" splits into an empty
        // piece and two keys, and the length check drops the empty one. An absent setting gives an
        // empty list in the same way.
        foreach (var key in PlayerPrefs.GetString(DEBUG_BUTTON_PANEL_FAVORITES_KEY, "").Split('|'))
            if (key.Length > 0) _favorites.Add(key);
    }

    public void SaveFavorites()
    {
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
        // Set before any exit, so a type without a parser gives null together with false.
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

/// <summary>One group's view: header, links to sub-groups, field rows and button rows.</summary>
public class DebugButtonGroup : Behaviour
{
    public Text? _headerText;
    public LayoutGroup? _simpleButtonGroup, _parameterButtonGroup, _linkButtonGroup, _fieldButtonGroup;
    public DebugButton_Simple? _simpleButtonPrefab;
    public DebugButton_WParam? _parameterButtonPrefab;
    public DebugButton_Link? _linkButtonPrefab;
    public DebugButton_Field? _fieldButtonPrefab;

    public void Setup(DebugMethodGroup inGroup, DebugButtonPanel inPanel)
    {
        if (_headerText != null) _headerText.text = inGroup.Name;
        // Row gives null when its template or container is not assigned; that kind of row is then
        // left out and the others are still made.
        foreach (var sub in inGroup.subGroups) Row(_linkButtonPrefab, _linkButtonGroup)?.Setup(sub.Path, inPanel);
        foreach (var field in inGroup.fields) Row(_fieldButtonPrefab, _fieldButtonGroup)?.Setup(field, inPanel);
        foreach (var method in inGroup.methods)
        {
            if (method.parameterTypes.Length == 0) Row(_simpleButtonPrefab, _simpleButtonGroup)?.Setup(method, inPanel);
            else if (method.parameterTypes.Length == 1) Row(_parameterButtonPrefab, _parameterButtonGroup)?.Setup(method, inPanel);
        }
    }

    private static T? Row<T>(T? inPrefab, LayoutGroup? inParent) where T : Behaviour
    {
        if (inPrefab == null || inParent == null) return null;
        var row = Instantiate(inPrefab, inParent.transform);
        row.gameObject.SetActive(true);
        return row;
    }
}

/// <summary>A link to a sub-group.</summary>
public class DebugButton_Link : Behaviour
{
    public Text? _buttonText;
    public Button? _button;
    public DebugButtonPanel? _panel;
    public string _path = "";

    public void Setup(string inPath, DebugButtonPanel inPanel)
    {
        _path = inPath;
        _panel = inPanel;
        // Shows the last segment only: "root/tools/time" gives "time". Without a slash LastIndexOf
        // returns -1, so the slice starts at 0 and keeps the whole path.
        if (_buttonText != null) _buttonText.text = inPath[(inPath.LastIndexOf('/') + 1)..];
        _button?.onClick.AddListener(OnButtonClicked);
    }

    public void OnButtonClicked() => _panel?.DrawButtonGroups(_path);
}

/// <summary>The favourite star shared by the button and field rows: shown while favourites are edited.</summary>
public abstract class DebugButton_Favoritable : Behaviour
{
    public Toggle? _favoriteToggle;
    public DebugButtonPanel? _panel;

    protected void SetupFavorite(DebugButtonPanel inPanel, bool inIsFavorite)
    {
        _panel = inPanel;
        if (_favoriteToggle == null) return;
        // Set without notifying and before the listener is added, so showing the stored state does
        // not count as the user adding a favourite.
        _favoriteToggle.SetIsOnWithoutNotify(inIsFavorite);
        _favoriteToggle.gameObject.SetActive(inPanel.EditFavorites);
        _favoriteToggle.onValueChanged.AddListener(_ => ToggleChanged_Favorite());
        // Ties the row to the longer-lived panel. OnDestroy has to undo it, or the panel would
        // keep calling rows it has already replaced.
        inPanel.OnEditFavoritesChanged += ShowStar;
    }

    private void ShowStar(bool inEditing)
    {
        if (_favoriteToggle.IsAlive()) _favoriteToggle!.gameObject.SetActive(inEditing);
    }

    protected override void OnDestroy()
    {
        if (_panel != null) _panel.OnEditFavoritesChanged -= ShowStar;
    }

    public abstract void ToggleChanged_Favorite();
}

/// <summary>A button for a method without parameters.</summary>
public class DebugButton_Simple : DebugButton_Favoritable
{
    public Text? _buttonText;
    public Button? _button;
    public ConsoleMethodInfo? _methodInfo;

    public void Setup(ConsoleMethodInfo inMethodInfo, DebugButtonPanel inPanel)
    {
        _methodInfo = inMethodInfo;
        if (_buttonText != null) _buttonText.text = inMethodInfo.command;
        _button?.onClick.AddListener(OnButtonClicked);
        SetupFavorite(inPanel, inPanel.IsFavorite(inMethodInfo));
    }

    public void OnButtonClicked()
    {
        if (_methodInfo == null) return;
        _methodInfo.method.Invoke(_methodInfo.instance, null);
        // Reached only if the method returns; an exception from it leaves the console open.
        DebugButtonPanel.CloseConsoleAfterClick(_methodInfo.closeOnClick);
    }

    public override void ToggleChanged_Favorite()
    {
        if (_methodInfo == null || _panel == null || _favoriteToggle == null) return;
        if (_favoriteToggle.isOn) _panel.AddFavorite(_methodInfo);
        else _panel.RemoveFavorite(_methodInfo);
    }
}

/// <summary>A button for a method with one parameter, typed into a field (or a toggle for a bool).</summary>
public class DebugButton_WParam : DebugButton_Favoritable
{
    public Text? _placeholderText;
    public InputField? _paramText;
    public Toggle? _paramToggle;
    public Text? _buttonText;
    public Button? _button;
    public ConsoleMethodInfo? _methodInfo;

    public void Setup(ConsoleMethodInfo inMethodInfo, DebugButtonPanel inPanel)
    {
        _methodInfo = inMethodInfo;
        // Needs a method with exactly one parameter, which DebugButtonGroup.Setup ensures by
        // choosing this row on the parameter count.
        var type = inMethodInfo.parameterTypes[0];
        if (_buttonText != null) _buttonText.text = inMethodInfo.command;
        if (_placeholderText != null) _placeholderText.text = DebugConsole.typeReadableNames.GetValueOrDefault(type, type.Name);
        bool isBool = type == typeof(bool);
        _paramToggle?.gameObject.SetActive(isBool);
        _paramText?.gameObject.SetActive(!isBool);
        if (_paramText != null && !isBool)
        {
            // Limits what can be typed for float and int; other types take free text and rely on
            // the parser at click time.
            _paramText.contentType = type == typeof(float) ? InputField.ContentType.DecimalNumber
                : type == typeof(int) ? InputField.ContentType.IntegerNumber : InputField.ContentType.Standard;
            _paramText.onSubmit.AddListener(OnSubmit);
        }
        _button?.onClick.AddListener(OnButtonClicked);
        SetupFavorite(inPanel, inPanel.IsFavorite(inMethodInfo));
    }

    public void OnSubmit(string inText) => OnButtonClicked();

    public void OnButtonClicked()
    {
        if (_methodInfo == null) return;
        var type = _methodInfo.parameterTypes[0];
        object? value;
        // A bool is read straight from the toggle, without the parser. Other types are trimmed and
        // parsed, and text that does not parse ends the click before the method is called, with
        // the console still open.
        if (type == typeof(bool)) value = _paramToggle != null && _paramToggle.isOn;
        else if (!DebugButtonPanel.TryConvert(type, (_paramText?.text ?? "").Trim(), out value)) return;
        _methodInfo.method.Invoke(_methodInfo.instance, new[] { value });
        DebugButtonPanel.CloseConsoleAfterClick(_methodInfo.closeOnClick);
    }

    public override void ToggleChanged_Favorite()
    {
        if (_methodInfo == null || _panel == null || _favoriteToggle == null) return;
        if (_favoriteToggle.isOn) _panel.AddFavorite(_methodInfo);
        else _panel.RemoveFavorite(_methodInfo);
    }
}

/// <summary>A debug field with its live value: a toggle for a bool, else a text shown or typed and set.</summary>
public class DebugButton_Field : DebugButton_Favoritable
{
    public const float MinInputWidth = 75f;

    public Text? _fieldName;
    public Toggle? _valueToggle;
    public Text? _readonlyFieldValueText;
    public InputField? _fieldValueInput;
    public Text? _fieldValueHint;
    public LayoutElement? _inputTextAreaLayoutElement;
    public Button? _SetButton;
    public ConsoleFieldInfo? _info;
    public bool _readonly;
    public bool _isBoolean;

    public void Setup(ConsoleFieldInfo inInfo, DebugButtonPanel inPanel)
    {
        _info = inInfo;
        _readonly = inInfo.Readonly;
        _isBoolean = inInfo.Type == typeof(bool);
        if (_fieldName != null) _fieldName.text = inInfo.Name + ":";
        if (_isBoolean)
        {
            _valueToggle?.gameObject.SetActive(true);
            if (_valueToggle != null)
            {
                _valueToggle.interactable = !_readonly;
                _valueToggle.onValueChanged.AddListener(ToggleChanged_Value);
            }
            _SetButton?.gameObject.SetActive(false);
            _readonlyFieldValueText?.gameObject.SetActive(false);
            _fieldValueInput?.gameObject.SetActive(false);
        }
        else
        {
            _valueToggle?.gameObject.SetActive(false);
            if (_readonly)
            {
                _SetButton?.gameObject.SetActive(false);
                _fieldValueInput?.gameObject.SetActive(false);
            }
            else
            {
                _readonlyFieldValueText?.gameObject.SetActive(false);
                // The two listeners use different overloads: submitting passes the typed text,
                // while the Set button passes nothing and the text is read from the input.
                _fieldValueInput?.onSubmit.AddListener(BtnClicked_SetValue);
                _SetButton?.onClick.AddListener(BtnClicked_SetValue);
            }
        }
        RefreshValue();
        SetupFavorite(inPanel, inPanel.IsFavorite(inInfo));
        // RefreshValue ran before SetupFavorite assigned _panel, so its own layout requests went
        // nowhere. This call makes sure the new row is laid out.
        inPanel.ReportFieldUpdated();
    }

    protected override void Update() => RefreshValue();

    private void RefreshValue()
    {
        if (_info == null) return;
        object? value;
        try { value = _info.GetValue(); }
        catch (Exception) { return; }
        if (_isBoolean)
        {
            // Follows the live value without notifying; otherwise each outside change would come
            // back through ToggleChanged_Value as if the user had made it.
            if (_valueToggle != null && value is bool on && _valueToggle.isOn != on) _valueToggle.SetIsOnWithoutNotify(on);
            return;
        }
        string text = value == null ? "" : Convert.ToString(value, CultureInfo.CurrentCulture) ?? "";
        // An editable field shows its live value in the hint, so refreshing never overwrites what
        // the user is typing.
        var shown = _readonly ? _readonlyFieldValueText : _fieldValueHint;
        if (shown != null && shown.text != text)
        {
            shown.text = text;
            _panel?.ReportFieldUpdated();
        }
        if (_inputTextAreaLayoutElement != null && _fieldValueHint != null)
        {
            // The input grows with the value but never below the minimum: a preferred width of 40
            // gives 75, and 120 gives 120. Comparing with the old width avoids a layout pass in
            // every frame.
            float width = Math.Max(MinInputWidth, _fieldValueHint.preferredWidth);
            if (_inputTextAreaLayoutElement.minWidth != width)
            {
                _inputTextAreaLayoutElement.minWidth = width;
                _panel?.ReportFieldUpdated();
            }
        }
    }

    public void BtnClicked_SetValue() => BtnClicked_SetValue(_fieldValueInput?.text ?? "");

    public void BtnClicked_SetValue(string inText)
    {
        if (_readonly || _info == null) return;
        if (!DebugButtonPanel.TryConvert(_info.Type, (inText ?? "").Trim(), out var value)) return;
        _info.SetValue(value);
        // Emptied only after a successful set; text that did not parse stays in place to be
        // corrected.
        if (_fieldValueInput != null) _fieldValueInput.text = "";
    }

    public void ToggleChanged_Value(bool inOn)
    {
        // Does nothing when the field already holds this value, so the setter runs only for a real
        // change.
        if (_info == null || Equals(_info.GetValue(), inOn)) return;
        // Goes through the same text path as typed values, so it depends on a bool parser that
        // accepts these two words. If parsing fails, the next refresh turns the toggle back to the
        // field's value.
        BtnClicked_SetValue(inOn ? "True" : "False");
    }

    public override void ToggleChanged_Favorite()
    {
        if (_info == null || _panel == null || _favoriteToggle == null) return;
        if (_favoriteToggle.isOn) _panel.AddFavorite(_info);
        else _panel.RemoveFavorite(_info);
    }
}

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
        if (!_subscribed || !_console.IsAlive()) return;
        _console!.OnShown -= OnShown;
        _console.OnHidden -= OnHidden;
        _subscribed = false;
    }

    /// <summary>
    /// The menu returned is discarded; reading the property is the whole purpose of the handler.
    /// </summary>
    public void OnShown() => _ = DebugMenu.Instance;

    public void OnHidden() { }

    public void ReportFieldUpdated() => _layoutRebuildNeeded = true;

    protected override void LateUpdate()
    {
        // Any number of requests within a frame lead to a single layout pass here.
        if (!_layoutRebuildNeeded) return;
        if (_contentParent.IsAlive()) LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)_contentParent!.transform);
        _layoutRebuildNeeded = false;
    }
}
