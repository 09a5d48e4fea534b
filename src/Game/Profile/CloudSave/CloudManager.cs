namespace Critterfold.CloudSave;

/// <summary>
/// The last known cloud copy of the profile and its time stamp, read from and written to the cloud
/// store; registered listeners hear every change of the text.
/// </summary>
public sealed class CloudManager : ScriptableObject
{
    public const string _saveKey = "skd_user";
    public const string _timeStampKey = "skd_ts";

    private sealed class HostStatics
    {
        public CloudManager? instance;
        public ICloudKeyValueStore? store;
    }

    private static HostStatics State => HostState.Get<HostStatics>();

    private readonly Dictionary<string, ICloudSave> _callbackObjects = new(StringComparer.Ordinal);
    private string? _currentCloudData;

    // This device's own saves hand the text on as UTF-8 bytes: the current text is then held here, and its string made
    // only when someone reads it.
    private Utf8Text _currentUtf8 = new();
    private bool _currentIsUtf8;
    // Tellings under way: a text set as bytes meanwhile goes into a new holder, so the one being told stays as it is.
    private int _tellings;
    private ICloudKeyValueStore? _store;
    private HostStatics? _host;

    public int LatestTimeStamp { get; set; }

    public static CloudManager Instance
    {
        get
        {
            var state = State;
            if (state.instance.IsAlive()) return state.instance;
            var manager = CreateInstance<CloudManager>();
            manager.name = nameof(CloudManager);
            manager.hideFlags = HideFlags.DontUnloadUnusedAsset;
            manager.OnEnable();
            return manager;
        }
    }

    /// <summary>
    /// The store this host uses: by default a folder store beside the persistent data. Replacing it
    /// drops the current manager, so the next <see cref="Instance"/> starts on the new store.
    /// </summary>
    public static ICloudKeyValueStore Store
    {
        get => State.store ??= new FolderCloudStore(Path.Combine(Application.persistentDataPath, "cloud"));
        set
        {
            var state = State;
            state.instance?.OnDisable();
            state.store = value;
        }
    }

    private void OnEnable()
    {
        _host = State;
        _host.instance = this;
        _store = Store;
        _store.SynchronizeCompleted += OnSynchronizeCompleted;
        _store.DataChanged += OnDataChanged;
        _store.UserChanged += OnUserChanged;
    }

    private void OnDisable()
    {
        if (_store != null)
        {
            _store.SynchronizeCompleted -= OnSynchronizeCompleted;
            _store.DataChanged -= OnDataChanged;
            _store.UserChanged -= OnUserChanged;
            _store = null;
        }
        // The host may be closing: use the state this manager joined rather than asking for it again.
        if (_host != null && ReferenceEquals(_host.instance, this)) _host.instance = null;
        _host = null;
    }

    protected override void OnObjectDestroyed() => OnDisable();

    public CloudManager SetCallback(ICloudSave cb)
    {
        _callbackObjects[cb.GetId().ToString(System.Globalization.CultureInfo.InvariantCulture)] = cb;
        return this;
    }

    public CloudManager LoadCloudData(bool synchronizeFirst)
    {
        if (synchronizeFirst) Synchronize();
        else currentCloudData = GetCloudData();
        return this;
    }

    public string GetCloudData()
    {
        var store = _store ?? Store;
        LatestTimeStamp = store.GetInt(_timeStampKey);
        return store.GetString(_saveKey);
    }

    public CloudManager SaveCloudData(string infoJson, int timeStamp)
    {
        currentCloudData = infoJson;
        var store = _store ?? Store;
        store.SetString(_saveKey, infoJson);
        store.SetInt(_timeStampKey, timeStamp);
        Synchronize();
        return this;
    }

    /// <summary>As <see cref="SaveCloudData(string, int)"/>, with the text as UTF-8 bytes: no string of it is made.</summary>
    public CloudManager SaveCloudData(ReadOnlySpan<byte> infoJson, int timeStamp)
    {
        SetCurrent(infoJson);
        var store = _store ?? Store;
        store.SetString(_saveKey, infoJson);
        store.SetInt(_timeStampKey, timeStamp);
        Synchronize();
        return this;
    }

    public void Synchronize()
    {
        var store = _store ?? Store;
        if (store.IsAvailable) store.Synchronize();
    }

    public string? LoadedCloudData => _currentIsUtf8 ? _currentUtf8.ToString() : _currentCloudData;

    public string? currentCloudData
    {
        get => LoadedCloudData;
        set
        {
            if (_currentIsUtf8 ? value != null && Utf8Text.SameText(_currentUtf8.Bytes, value) : string.Equals(value, _currentCloudData, StringComparison.Ordinal)) return;
            _currentCloudData = value;
            _currentIsUtf8 = false;
            Tell();
        }
    }

    // The current text from UTF-8 bytes, with the same notice as a text set through currentCloudData.
    private void SetCurrent(ReadOnlySpan<byte> inUtf8)
    {
        if (_currentIsUtf8 ? inUtf8.SequenceEqual(_currentUtf8.Bytes) : _currentCloudData != null && Utf8Text.SameText(inUtf8, _currentCloudData)) return;
        if (_tellings > 0) _currentUtf8 = new Utf8Text();
        _currentUtf8.Set(inUtf8);
        _currentIsUtf8 = true;
        _currentCloudData = null;
        Tell();
    }

    private void Tell()
    {
        // The listeners are called from a kept copy of the table: one may register or leave while it is told.
        var told = _telling.Count == 0 ? _telling : new List<KeyValuePair<string, ICloudSave>>();
        told.AddRange(_callbackObjects);
        // Each listener hears the text that was set, even when one of them sets another.
        bool asUtf8 = _currentIsUtf8;
        var utf8 = _currentUtf8;
        string? text = asUtf8 ? null : _currentCloudData ?? "";
        _tellings++;
        try
        {
            List<string>? gone = null;
            foreach (var (id, listener) in told)
            {
                if (listener == null || (listener is Object o && !o.IsAlive()))
                {
                    (gone ??= new List<string>()).Add(id);
                    continue;
                }
                if (asUtf8 && listener is ICloudSaveUtf8 bytes) bytes.DataUpdateCallback(utf8.Bytes);
                else listener.DataUpdateCallback(text ??= utf8.ToString());
            }
            if (gone != null) foreach (var id in gone) _callbackObjects.Remove(id);
        }
        finally
        {
            _tellings--;
            told.Clear();
        }
    }

    private readonly List<KeyValuePair<string, ICloudSave>> _telling = new();

    private void OnSynchronizeCompleted(bool inSuccess)
    {
        if (!inSuccess) return;
        var store = _store ?? Store;
        // The text this device pushed comes back as the bytes it was handed: read as bytes, it makes no string.
        if (store.TryGetUtf8String(_saveKey, out var utf8))
        {
            LatestTimeStamp = store.GetInt(_timeStampKey);
            SetCurrent(utf8);
        }
        else currentCloudData = GetCloudData();
    }

    private void OnDataChanged() { }

    private void OnUserChanged() { }
}
