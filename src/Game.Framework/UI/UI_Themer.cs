/*
 * Keeps the game's UI themes and hands out the style records of the current one. The instance
 * getter loads the store from resources, synchronises it and caches it for the host; lookups then
 * go through CurrentTheme. The manifests decide which styles exist, and synchronisation brings
 * every live theme's record lists into line with them by id. Adding a style writes to its manifest
 * and to all live themes, while updating one renames it everywhere but copies the look into the
 * current theme only. SetTheme announces a switch with ThemeChangedMessage.
 */
namespace Critterfold;

/// <summary>Sent when the current theme changes; every enabled theme applier restyles its control.</summary>
public class ThemeChangedMessage : Message
{
    /// <summary>
    /// Null when the store has no themes, so receivers must allow for it.
    /// </summary>
    public UI_Theme? CurrentTheme;

    public ThemeChangedMessage() { }

    public ThemeChangedMessage(UI_Theme? inCurrentTheme) => CurrentTheme = inCurrentTheme;
}

/// <summary>
/// The one theme store, a built-in resource named "UIThemer": the themes, which one is current, and
/// three manifests (text, image and button styles) listing every style's ID and name in offering order.
/// </summary>
public class UI_Themer : ScriptableObject
{
    public const string ResourceName = "UIThemer";

    private sealed class HostStatics { public UI_Themer? instance; }

    /// <summary>The loaded store of the running host.</summary>
    internal static UI_Themer? _instance { get => HostState.Get<HostStatics>().instance; set => HostState.Get<HostStatics>().instance = value; }

    /// <summary>
    /// Position in _themes. It may be out of range after themes are removed; CurrentTheme corrects
    /// it on the next read.
    /// </summary>
    [SerializeField] protected internal int _currentThemeIndex;
    [SerializeField] protected internal List<UI_Theme> _themes = new();
    [SerializeField] protected internal List<StringTuple> _imgManifest = new();
    [SerializeField] protected internal List<StringTuple> _txtManifest = new();
    [SerializeField] protected internal List<StringTuple> _btnManifest = new();

    /// <summary>The store, loaded and synchronised on first use; none (logged) while the resource is missing.</summary>
    public static UI_Themer? instance
    {
        get
        {
            // Tests for a live object, not just a set reference, so a destroyed store is loaded
            // again.
            if (_instance.IsAlive()) return _instance;
            var loaded = Resources.Load<UI_Themer>(ResourceName);
            if (loaded == null)
            {
                Dbg.LogError("could not find scriptable object named UIThemer of type UI_Themer in the Resources folder!!!");
                // The failure is not cached: each later access tries the load again and logs
                // again.
                return null;
            }
            // Runs before the store is cached, so callers never receive it unsynchronised, and an
            // exception here leaves nothing cached.
            loaded.SyncThemeContentsWithManifests();
            _instance = loaded;
            return loaded;
        }
    }

    public void Init() => SyncThemeContentsWithManifests();

    public UI_Theme? CurrentTheme
    {
        get
        {
            if (_themes == null || _themes.Count == 0) return null;
            // This getter can change state: with three themes and a stored index of 5, the index
            // becomes 0 and the first theme is returned.
            if (_currentThemeIndex < 0 || _currentThemeIndex >= _themes.Count) _currentThemeIndex = 0;
            return _themes[_currentThemeIndex];
        }
    }

    public void SetTheme(int inThemeIndex)
    {
        // Choosing the current index, or one at or past the end, does nothing and sends no
        // message. With three themes, index 3 is ignored.
        if (inThemeIndex == _currentThemeIndex || _themes == null || inThemeIndex >= _themes.Count) return;
        _currentThemeIndex = inThemeIndex;
        ReportChangedTheme();
    }

    /// <summary>
    /// Can be called directly to restyle controls after theme data was edited; SetTheme returns
    /// early for an unchanged index, and the add and update methods do not send this message.
    /// </summary>
    public void ReportChangedTheme() => CoreMessageManager.SendMessage(new ThemeChangedMessage(CurrentTheme));

    /// <summary>
    /// Returns a new list, so callers can reorder or extend it without touching the manifest. The
    /// entries are the same objects, though, so editing one renames the style in the store.
    /// </summary>
    public List<StringTuple> GetTextDataOptions() => new(_txtManifest);
    public List<StringTuple> GetImageDataOptions() => new(_imgManifest);
    public List<StringTuple> GetButtonDataOptions() => new(_btnManifest);

    public UI_TextThemeData? GetTextThemeData(string inId) => CurrentTheme?.GetTextThemeData(inId);
    public UI_ImageThemeData? GetImageThemeData(string inId) => CurrentTheme?.GetImageThemeData(inId);
    public UI_ButtonThemeData? GetButtonThemeData(string inId) => CurrentTheme?.GetButtonThemeData(inId);

    // ---------------------------------------------------------------- synchronisation

    /// <summary>
    /// Every theme ends with exactly one record per manifest entry: records of removed styles go, missing
    /// ones are appended with defaults in manifest order, and every record takes its entry's name.
    /// </summary>
    public void SyncThemeContentsWithManifests()
    {
        foreach (var theme in _themes)
        {
            if (!theme.IsAlive()) continue;
            Sync(theme._imageThemeData, _imgManifest, d => d.Id, e => new UI_ImageThemeData(e.first, null, Color.white));
            Sync(theme._textThemeData, _txtManifest, d => d.Id, e => new UI_TextThemeData(e.first, e.second));
            Sync(theme._buttonThemeData, _btnManifest, d => d.Id, e => new UI_ButtonThemeData(e.first, e.second));
        }
        // A second pass is needed because Sync compares ids only. Existing records would otherwise
        // keep an old name after a manifest rename, and new image records would have none.
        foreach (var entry in _imgManifest)
            foreach (var theme in _themes)
                if (theme.IsAlive() && theme.GetImageThemeData(entry.first) is { } d) d.Name = entry.second;
        foreach (var entry in _txtManifest)
            foreach (var theme in _themes)
                if (theme.IsAlive() && theme.GetTextThemeData(entry.first) is { } d) d.Name = entry.second;
        foreach (var entry in _btnManifest)
            foreach (var theme in _themes)
                if (theme.IsAlive() && theme.GetButtonThemeData(entry.first) is { } d) d.Name = entry.second;
    }

    /// <summary>
    /// Kept records hold their order and new ones go to the end. With records A, C and a manifest
    /// of B, C, record A is removed and B is appended, giving C, B.
    /// </summary>
    private static void Sync<T>(List<T> records, List<StringTuple> manifest, Func<T, string> id, Func<StringTuple, T> make) where T : class
    {
        for (int i = 0; i < records.Count;)
        {
            // The null test comes first so that id is never called on an empty slot. The index
            // moves only when a record is kept, because removal shifts the next one into the same
            // position.
            if (records[i] == null || !InManifest(manifest, id(records[i]))) records.RemoveAt(i);
            else i++;
        }
        foreach (var entry in manifest)
        {
            bool found = false;
            // Records appended earlier in this loop are searched too, so an id listed twice in the
            // manifest adds only one record.
            foreach (var r in records) if (id(r) == entry.first) { found = true; break; }
            if (!found) records.Add(make(entry));
        }
    }

    private static bool InManifest(List<StringTuple> manifest, string inId)
    {
        foreach (var e in manifest) if (e.first == inId) return true;
        return false;
    }

    // ---------------------------------------------------------------- authoring

    public bool AddTextThemeDataFromSrc(string inName, QFRichTextLabel inSrc) =>
        AddFromSrc(inName, "text", _txtManifest, t => t.GetTextThemeData(inName), (t, id) => t._textThemeData.Add(new UI_TextThemeData(id, inName, inSrc)));

    public bool AddImageThemeDataFromSrc(string inName, QFImage inSrc) =>
        AddFromSrc(inName, "image", _imgManifest, t => t.GetImageThemeData(inName), (t, id) => t._imageThemeData.Add(new UI_ImageThemeData(id, inName, inSrc)));

    public bool AddButtonThemeDataFromSrc(string inName, QFButton inSrc) =>
        AddFromSrc(inName, "button", _btnManifest, t => t.GetButtonThemeData(inName), (t, id) => t._buttonThemeData.Add(new UI_ButtonThemeData(id, inName, inSrc)));

    /// <summary>
    /// Shared path of the three add methods, which supply the lookup and the record creation for
    /// their type. Both rejections happen before anything is changed.
    /// </summary>
    private bool AddFromSrc(string inName, string kind, List<StringTuple> manifest, Func<UI_Theme, object?> byName, Action<UI_Theme, string> add)
    {
        if (string.IsNullOrEmpty(inName) || inName == "none")
        {
            Dbg.LogError("invalid name");
            return false;
        }
        if (_themes.Count > 0 && _themes[0].IsAlive() && byName(_themes[0]) != null)
        {
            Dbg.LogError("Themer " + kind + " manifest already includes the name " + inName);
            return false;
        }
        // Must come before the manifest gains the new entry. Otherwise synchronising would append
        // a default record for it, and the add below would create a second one with the same id.
        SyncThemeContentsWithManifests();
        // One id is shared by all themes, so a control that stores it finds the matching style
        // whichever theme is current.
        var id = Guid.NewGuid().ToString();
        manifest.Add(new StringTuple(id, inName));
        foreach (var theme in _themes)
            if (theme.IsAlive()) add(theme, id);
        return true;
    }

    public bool UpdateTextThemeDataFromSrc(string inId, string inName, QFRichTextLabel inSrc, bool inIgnoreSizeSettings) =>
        UpdateFromSrc(inId, inName, "text", _txtManifest, () => CurrentTheme?.GetTextThemeData(inId)?.SetDataFromSrc(inSrc, inIgnoreSizeSettings));

    public bool UpdateImageThemeDataFromSrc(string inId, string inName, QFImage inSrc) =>
        UpdateFromSrc(inId, inName, "image", _imgManifest, () => CurrentTheme?.GetImageThemeData(inId)?.SetDataFromSrc(inSrc));

    public bool UpdateButtonThemeDataFromSrc(string inId, string inName, QFButton inSrc) =>
        UpdateFromSrc(inId, inName, "button", _btnManifest, () => CurrentTheme?.GetButtonThemeData(inId)?.SetDataFromSrc(inSrc, false));

    /// <summary>
    /// Shared path of the three update methods. Both checks precede the rename, so a false result
    /// means nothing was changed.
    /// </summary>
    private bool UpdateFromSrc(string inId, string inName, string kind, List<StringTuple> manifest, Action refresh)
    {
        StringTuple? entry = null;
        foreach (var e in manifest) if (e.first == inId) { entry = e; break; }
        if (entry == null)
        {
            Dbg.LogError("Themer " + kind + " manifest does not include the id " + inId);
            return false;
        }
        if (CurrentTheme == null)
        {
            Dbg.LogError("Current Theme is null, can't update data");
            return false;
        }
        // StringTuple is a class and entry is the object held in the manifest, so this assignment
        // renames the style in the manifest itself.
        entry.second = inName;
        // Spreads the new name to every live theme and recreates a missing record, so it has to
        // run before refresh looks the record up by id.
        SyncThemeContentsWithManifests();
        refresh();
        return true;
    }
}
