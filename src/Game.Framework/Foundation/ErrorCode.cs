/*
 * Keeps a registry of numbered error codes, built by reflection the first time one is needed.
 * Reading a code property calls DefineErrorCode, which first runs InitializeErrorCodes; that scan
 * reads each marked property of ErrorCode and its subclasses, and those nested reads create the
 * instances and store them by number. Later reads return the stored instance. The lookup and its
 * two flags belong to the running host, so instances and their subcodes are shared within it.
 * SplashError and the popup message are plain data that accompany resets.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Critterfold;

/// <summary>The reason of a core reset or of a failed splash check; it alone picks the error overlay's message.</summary>
public enum SplashError
{
    /// <summary>
    /// Numbers are written out and 7 is not used; a new member needs a number of its own, because
    /// two names with one value cannot be told apart.
    /// </summary>
    NONE = 0,
    NO_INTERNET = 1,
    WRONG_VERSION = 2,
    OUT_OF_SPACE = 3,
    NO_CHARTS = 4,
    UPDATING = 5,
    WRONG_ENGINE = 6,
    CHART_ERROR = 8,
    TIMEOUT = 9,
    SUSPENDED = 10,
    SUSPENDED_PERMANENT = 11,
    BUNDLE_INCOMPATIBLE = 12,
    RELOADALLCHARTS = 13,
    UNSUPPORTED_DEVICE = 14,
    SLOW_INTERNET = 15,
    FORCE_RESET = 16,
    TOKEN_EXPIRED = 17,
    LOST_SERVER_CONNECTION = 18,
}

/// <summary>Marks a static property that defines an error code, so the registry finds it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ErrorCodeDefinitionAttribute : Attribute { }

/// <summary>
/// A numbered code that travels with a core reset and is only logged. Each code is one shared
/// instance; the first read of any code registers them all.
/// </summary>
public class ErrorCode
{
    private const string UninitializedMessage =
        "Attempting to access an uninitialized ErrorCode. Don't create ErrorCodes via a constructor, use ErrorCode.StaticReference";

    private int _code;
    /// <summary>
    /// The one value that changes after registration; null means no subcode, and ToString then
    /// leaves out the dash.
    /// </summary>
    private string? _subcode;
    private string _internalErrorText = "";
    private bool _isShownAsError;
    /// <summary>
    /// Set as the last step of InitializeErrorCode, so it stays false on an instance made by hand
    /// or rejected by a check.
    /// </summary>
    private bool _isInitialized;

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public readonly Dictionary<int, ErrorCode> _errorCodesLookup = new();
        /// <summary>
        /// Becomes true when the scan ends, whether it succeeded or threw.
        /// </summary>
        public bool _isErrorCodesLookupInitialized;
        /// <summary>
        /// True only while the scan runs, so that the property reads it makes do not start another
        /// scan.
        /// </summary>
        public bool _isInitializingErrorCodes;
    }

    /// <summary>
    /// Looked up on every access instead of being kept in a static field, so the registry follows
    /// the running host.
    /// </summary>
    private static HostStatics HS => HostState.Get<HostStatics>();

    private static Dictionary<int, ErrorCode> _errorCodesLookup => HS._errorCodesLookup;
    private static bool _isErrorCodesLookupInitialized { get => HS._isErrorCodesLookupInitialized; set => HS._isErrorCodesLookupInitialized = value; }
    private static bool _isInitializingErrorCodes { get => HS._isInitializingErrorCodes; set => HS._isInitializingErrorCodes = value; }

    /// <summary>Only for the registry's own creation; a code made this way refuses every accessor.</summary>
    public ErrorCode() { }

    /// <summary>
    /// The arguments are the number, the internal text and whether ToString says "Error Code" or
    /// just "Code". They take effect only when the code is created; later reads evaluate them but
    /// return the stored instance. A new code needs the attribute, an unused number and non-blank
    /// text.
    /// </summary>
    [ErrorCodeDefinition] public static ErrorCode None => DefineErrorCode<ErrorCode>(0, "No error", false);
    [ErrorCodeDefinition] public static ErrorCode DeviceUnsupported => DefineErrorCode<ErrorCode>(1, "Device is unsupported", true);
    [ErrorCodeDefinition] public static ErrorCode NoInternet => DefineErrorCode<ErrorCode>(2, "No internet", true);
    [ErrorCodeDefinition] public static ErrorCode CurrentStoreVersionNull => DefineErrorCode<ErrorCode>(3, "Current store version is null", true);
    [ErrorCodeDefinition] public static ErrorCode StoreVersionMismatchOfflineMode => DefineErrorCode<ErrorCode>(4, "Store version mismatch for offline mode", true);
    [ErrorCodeDefinition] public static ErrorCode StoreVersionMismatchOnlineMode => DefineErrorCode<ErrorCode>(5, "Store version mismatch for online mode", true);
    [ErrorCodeDefinition] public static ErrorCode UpdateInProgress => DefineErrorCode<ErrorCode>(6, "Update in progess", false);
    [ErrorCodeDefinition] public static ErrorCode DisconnectPopupClosedReset => DefineErrorCode<ErrorCode>(7, "Disconnect popup closed reset (instead of login screen)", false);
    [ErrorCodeDefinition] public static ErrorCode FailedBackgroundInternetCheck => DefineErrorCode<ErrorCode>(8, "Failed background internet check three times in a row", true);
    [ErrorCodeDefinition] public static ErrorCode LostServerConnection => DefineErrorCode<ErrorCode>(9, "Connection to the server was lost", true);
    [ErrorCodeDefinition] public static ErrorCode BundleDownloadFailure => DefineErrorCode<ErrorCode>(10, "Bundle download failure", true);
    [ErrorCodeDefinition] public static ErrorCode IncompatibleBundleFailure => DefineErrorCode<ErrorCode>(11, "Incompatible bundle failure", true);
    [ErrorCodeDefinition] public static ErrorCode FailedToFreeUpDiskSpace => DefineErrorCode<ErrorCode>(12, "Failed to free up disk space", true);
    [ErrorCodeDefinition] public static ErrorCode LoadedEmptyAssetBundle => DefineErrorCode<ErrorCode>(13, "Loaded empty asset bundle", true);
    [ErrorCodeDefinition] public static ErrorCode ChangingLanguages => DefineErrorCode<ErrorCode>(15, "Changing languages", false);
    [ErrorCodeDefinition] public static ErrorCode DownloadManifestHashRetryExceeded => DefineErrorCode<ErrorCode>(16, "Download manifest hash retry count exceeded", true);
    [ErrorCodeDefinition] public static ErrorCode ServerManifestChanged => DefineErrorCode<ErrorCode>(17, "Server manifest changed", true);
    [ErrorCodeDefinition] public static ErrorCode ChartDownloadProgressStalled => DefineErrorCode<ErrorCode>(18, "Chart download progress stalled", true);
    [ErrorCodeDefinition] public static ErrorCode ChartDownloadFailure => DefineErrorCode<ErrorCode>(19, "Chart download failure", true);
    [ErrorCodeDefinition] public static ErrorCode DatabaseDoesNotExist => DefineErrorCode<ErrorCode>(20, "Database doesn't exist after download", true);
    [ErrorCodeDefinition] public static ErrorCode DatabaseFileDownloadRetryLimitExceeded => DefineErrorCode<ErrorCode>(21, "Database file download retry limit exceeded", true);
    [ErrorCodeDefinition] public static ErrorCode NoCachedDatabaseFileForcedOfflineMode => DefineErrorCode<ErrorCode>(22, "No cached database file for forced offline mode", true);
    [ErrorCodeDefinition] public static ErrorCode NoCachedHashForDatabaseFileOfflineMode => DefineErrorCode<ErrorCode>(23, "No cached hash for database for offline mode", true);
    [ErrorCodeDefinition] public static ErrorCode NoCachedDatabaseFileOfflineMode => DefineErrorCode<ErrorCode>(24, "No cached database file for offline mode", true);
    [ErrorCodeDefinition] public static ErrorCode LoadingTimeout => DefineErrorCode<ErrorCode>(25, "Loading timeout", true);
    [ErrorCodeDefinition] public static ErrorCode TarFailure => DefineErrorCode<ErrorCode>(26, "TAR failure", true);
    [ErrorCodeDefinition] public static ErrorCode HangingLoadingScreen => DefineErrorCode<ErrorCode>(27, "Hanging loading screen", true);
    [ErrorCodeDefinition] public static ErrorCode IdleUserTimeout => DefineErrorCode<ErrorCode>(28, "Idle User Timeout", false);

    /// <summary>
    /// Both bounds are inclusive and virtual, so a subclass can claim its own number range; they
    /// are asked of the new instance while it is being registered.
    /// </summary>
    protected virtual int ErrorCodeLowerBound() => 0;

    protected virtual int ErrorCodeUpperBound() => 999;

    public int Code { get { CheckInitialized(); return _code; } }

    public string? Subcode { get { CheckInitialized(); return _subcode; } }

    public string InternalErrorText { get { CheckInitialized(); return _internalErrorText; } }

    public bool IsShownAsError { get { CheckInitialized(); return _isShownAsError; } }

    /// <summary>
    /// Attaches a detail to the code. The code is shared, so the subcode stays on it for every holder
    /// until the next call.
    /// </summary>
    public ErrorCode WithSubCode(string? subCode)
    {
        // Checked before writing, so an unregistered instance throws and is left unchanged. After
        // NoInternet.WithSubCode("a"), a plain read of NoInternet also prints "Error Code: 2-a.";
        // passing null removes the detail.
        CheckInitialized();
        _subcode = subCode;
        return this;
    }

    /// <summary>Every registered number, ascending.</summary>
    public static IReadOnlyList<int> GetAllCodes()
    {
        // The scan has to come first, or codes whose properties nobody has read yet would be
        // missing from the list.
        InitializeErrorCodes();
        var codes = _errorCodesLookup.Keys.ToList();
        codes.Sort();
        return codes;
    }

    public static bool Contains(int code)
    {
        InitializeErrorCodes();
        return _errorCodesLookup.ContainsKey(code);
    }

    /// <summary>
    /// An unregistered number throws KeyNotFoundException; ask Contains first when the number may
    /// be unknown.
    /// </summary>
    public static ErrorCode Get(int code)
    {
        InitializeErrorCodes();
        return _errorCodesLookup[code];
    }

    protected static T DefineErrorCode<T>(int code, string internalErrorText, bool isShownAsError) where T : ErrorCode, new()
    {
        // If NoInternet is the first code read, this call scans everything and registers 2 through
        // a nested call; the outer call then finds 2 present and skips creation. In the nested
        // call this line returns at once.
        InitializeErrorCodes();
        // A number already present gives back the code stored under it, whatever text was passed,
        // so numbers must be unique across ErrorCode and its subclasses.
        if (!_errorCodesLookup.ContainsKey(code))
        {
            var created = new T();
            created.InitializeErrorCode(code, internalErrorText, isShownAsError);
            _errorCodesLookup.Add(code, created);
        }
        // The cast throws InvalidCastException when the number is held by a code that is not a T.
        return (T)_errorCodesLookup[code];
    }

    /// <summary>Equal when the other is a code with the same number; subcodes and texts do not count.</summary>
    public override bool Equals(object? obj)
    {
        CheckInitialized();
        return obj is ErrorCode other && other._code == _code;
    }

    public override int GetHashCode()
    {
        CheckInitialized();
        // Built from the number alone to agree with Equals, so changing a subcode does not lose
        // the code in a hashed collection.
        return _code.GetHashCode();
    }

    public override string ToString() => ToString(false);

    public string ToString(bool displayInternalErrorText)
    {
        CheckInitialized();
        // None gives "Code: 0."; NoInternet with the internal text gives "Error Code: 2 No
        // internet."
        return string.Format(CultureInfo.InvariantCulture, "{0}: {1}{2}{3}.",
            _isShownAsError ? "Error Code" : "Code",
            _code,
            _subcode != null ? "-" + _subcode : "",
            displayInternalErrorText ? " " + _internalErrorText : "");
    }

    /// <summary>
    /// All checks run before any field is written, and DefineErrorCode adds the instance only
    /// afterwards, so a rejected code never enters the lookup.
    /// </summary>
    private void InitializeErrorCode(int code, string internalErrorText, bool isShownAsError)
    {
        if (string.IsNullOrWhiteSpace(internalErrorText))
            throw new ArgumentException("A value for \"internalErrorText\" must be provided");
        if (_errorCodesLookup.ContainsKey(code))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Duplicate error code {0}", code));
        int lower = ErrorCodeLowerBound(), upper = ErrorCodeUpperBound();
        // With the base bounds 0 and 999 are accepted, while -1 and 1000 throw.
        if (code < lower || code > upper)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "Error code {0} is out of range [{1}, {2}] for the {3} class", code, lower, upper, nameof(ErrorCode)));

        _code = code;
        _subcode = null;
        _internalErrorText = internalErrorText;
        _isShownAsError = isShownAsError;
        _isInitialized = true;
    }

    /// <summary>Reads every marked code property once, which registers the codes. Runs at most once.</summary>
    private static void InitializeErrorCodes()
    {
        // The second flag stops endless recursion: the scan reads properties, whose getters call
        // back into this method.
        if (_isErrorCodesLookupInitialized || _isInitializingErrorCodes) return;
        _isInitializingErrorCodes = true;
        try
        {
            foreach (var type in GameRegistration.CodeAssemblies.SelectMany(a => a.GetTypes()))
            {
                // IsAssignableFrom accepts ErrorCode itself as well as its subclasses.
                if (!type.IsClass || !typeof(ErrorCode).IsAssignableFrom(type)) continue;
                // DeclaredOnly limits each type to its own properties, so a code is read at the
                // class that declares it. Non-public properties are not found.
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var property in type.GetProperties(flags))
                {
                    // Unmarked static properties are skipped without running their getters.
                    if (!property.IsDefined(typeof(ErrorCodeDefinitionAttribute), false)) continue;
                    try
                    {
                        // The value is dropped; the getter's call to DefineErrorCode does the
                        // registering.
                        property.GetValue(null);
                    }
                    catch (TargetInvocationException e) when (e.InnerException != null)
                    {
                        // Reflection wraps a getter's exception; rethrowing the inner one with its
                        // stack trace lets the caller see the ArgumentException from registration
                        // itself.
                        ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    }
                }
            }
        }
        finally
        {
            // A failed scan is not retried.
            _isInitializingErrorCodes = false;
            // After a failed scan, codes it did not reach are absent from GetAllCodes, Contains
            // and Get until their own property is read, which creates them on demand.
            _isErrorCodesLookupInitialized = true;
        }
    }

    private void CheckInitialized()
    {
        if (!_isInitialized) throw new InvalidOperationException(UninitializedMessage);
    }
}

/// <summary>The bus request for the disconnect popup: body, title and the callback given the pressed button's name.</summary>
public class PopupAndCallbackMessage : Message
{
    public string message;
    public string title;
    /// <summary>
    /// The disconnect popup passes a handler that ignores the button name and resets the core with
    /// DisconnectPopupClosedReset.
    /// </summary>
    public Action<string> callback;

    public PopupAndCallbackMessage(string inMessage, string inTitle, Action<string> inCallback)
    {
        message = inMessage;
        title = inTitle;
        callback = inCallback;
    }
}
