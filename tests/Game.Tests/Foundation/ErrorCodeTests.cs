/*
 * Pins the `ErrorCode` registry: which numbers exist, their texts, how a code is printed, and how
 * equality and registration behave. A code is a single instance per number, reached either through
 * its static property or through `ErrorCode.Get`. A subcode is written onto that same instance, so
 * a test that sets one must clear it again before it ends. The last test covers the plain message
 * object that carries a popup's text and callback.
 */
namespace Critterfold.Tests;

// Subcodes live on shared instances, so these tests run apart from others that read codes.
public class ErrorCodeTests : ScopedTest
{
    /// <summary>
    /// Rows hold a delegate instead of the code itself, so the theory can read the property twice
    /// and compare the two results. The bool is `IsShownAsError`.
    /// </summary>
    public static TheoryData<Func<ErrorCode>, int, string, bool> Codes => new()
    {
        { () => ErrorCode.None, 0, "No error", false },
        { () => ErrorCode.DeviceUnsupported, 1, "Device is unsupported", true },
        { () => ErrorCode.NoInternet, 2, "No internet", true },
        { () => ErrorCode.CurrentStoreVersionNull, 3, "Current store version is null", true },
        { () => ErrorCode.StoreVersionMismatchOfflineMode, 4, "Store version mismatch for offline mode", true },
        { () => ErrorCode.StoreVersionMismatchOnlineMode, 5, "Store version mismatch for online mode", true },
        { () => ErrorCode.UpdateInProgress, 6, "Update in progess", false },
        { () => ErrorCode.DisconnectPopupClosedReset, 7, "Disconnect popup closed reset (instead of login screen)", false },
        { () => ErrorCode.FailedBackgroundInternetCheck, 8, "Failed background internet check three times in a row", true },
        { () => ErrorCode.LostServerConnection, 9, "Connection to the server was lost", true },
        { () => ErrorCode.BundleDownloadFailure, 10, "Bundle download failure", true },
        { () => ErrorCode.IncompatibleBundleFailure, 11, "Incompatible bundle failure", true },
        { () => ErrorCode.FailedToFreeUpDiskSpace, 12, "Failed to free up disk space", true },
        { () => ErrorCode.LoadedEmptyAssetBundle, 13, "Loaded empty asset bundle", true },
        { () => ErrorCode.ChangingLanguages, 15, "Changing languages", false },
        { () => ErrorCode.DownloadManifestHashRetryExceeded, 16, "Download manifest hash retry count exceeded", true },
        { () => ErrorCode.ServerManifestChanged, 17, "Server manifest changed", true },
        { () => ErrorCode.ChartDownloadProgressStalled, 18, "Chart download progress stalled", true },
        { () => ErrorCode.ChartDownloadFailure, 19, "Chart download failure", true },
        { () => ErrorCode.DatabaseDoesNotExist, 20, "Database doesn't exist after download", true },
        { () => ErrorCode.DatabaseFileDownloadRetryLimitExceeded, 21, "Database file download retry limit exceeded", true },
        { () => ErrorCode.NoCachedDatabaseFileForcedOfflineMode, 22, "No cached database file for forced offline mode", true },
        { () => ErrorCode.NoCachedHashForDatabaseFileOfflineMode, 23, "No cached hash for database for offline mode", true },
        { () => ErrorCode.NoCachedDatabaseFileOfflineMode, 24, "No cached database file for offline mode", true },
        { () => ErrorCode.LoadingTimeout, 25, "Loading timeout", true },
        { () => ErrorCode.TarFailure, 26, "TAR failure", true },
        { () => ErrorCode.HangingLoadingScreen, 27, "Hanging loading screen", true },
        { () => ErrorCode.IdleUserTimeout, 28, "Idle User Timeout", false },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_code_is_one_registered_instance(Func<ErrorCode> read, int code, string text, bool shown)
    {
        var c = read();
        // Reading the property again and looking the number up must both give the same object. A
        // property that built a new code on each read would fail here, and its subcodes would get
        // lost.
        Assert.Same(c, read());
        Assert.Same(c, ErrorCode.Get(code));
        Assert.Equal((code, text, shown), (c.Code, c.InternalErrorText, c.IsShownAsError));
    }

    [Fact]
    public void First_read_registers_every_code()
    {
        // Touching one property is enough to register the whole set, so lookup by number does not
        // depend on which code was read first.
        _ = ErrorCode.TarFailure;
        // The ranges are 0 to 13 and 15 to 28, since the second argument of `Range` is a count.
        // Number 14 is a gap, and a new code placed there would break this test.
        Assert.Equal(Enumerable.Range(0, 14).Concat(Enumerable.Range(15, 14)), ErrorCode.GetAllCodes());
        Assert.False(ErrorCode.Contains(14));
        // `SplashError` has its own gap: its values run from 0 to 6 and from 8 to 18, without 7.
        Assert.Equal(Enum.GetValues<SplashError>().Select(e => (int)e),
            Enumerable.Range(0, 7).Concat(Enumerable.Range(8, 11)));
    }

    /// <summary>
    /// The prefix follows `IsShownAsError`: 19 prints "Error Code:", while 0 and 6 print "Code:". A
    /// null subcode leaves out the dash as well, and the internal text comes last, before the full
    /// stop. So 19 with "404" and the text gives "Error Code: 19-404 Chart download failure."
    /// </summary>
    [Theory]
    [InlineData(19, "404", false, "Error Code: 19-404.")]
    [InlineData(19, "404", true, "Error Code: 19-404 Chart download failure.")]
    [InlineData(19, "", false, "Error Code: 19-.")]
    [InlineData(0, null, false, "Code: 0.")]
    [InlineData(0, null, true, "Code: 0 No error.")]
    [InlineData(6, null, true, "Code: 6 Update in progess.")]
    public void Text_form(int code, string? subcode, bool withInternal, string expected)
    {
        var c = ErrorCode.Get(code).WithSubCode(subcode);
        try
        {
            Assert.Equal(expected, c.ToString(withInternal));
            if (!withInternal) Assert.Equal(expected, c.ToString());
        }
        finally
        {
            // `c` is the registered instance, so a subcode left on it would show up in whatever
            // reads this code next, even when the assertion above fails.
            c.WithSubCode(null);
        }
    }

    [Fact]
    public void Subcode_stays_on_the_shared_instance_and_equality_ignores_it()
    {
        var raised = ErrorCode.BundleDownloadFailure.WithSubCode("pimbos/abc");
        try
        {
            // `WithSubCode` changes the code and returns it; it does not make a copy. The subcode
            // is therefore visible through the static property too.
            Assert.Same(raised, ErrorCode.BundleDownloadFailure);
            Assert.Equal("pimbos/abc", ErrorCode.BundleDownloadFailure.Subcode);
            Assert.True(raised.Equals(ErrorCode.Get(10)));
            // Equality and hash rest on the number alone, so a code with a subcode still matches
            // the plain one as a dictionary key.
            Assert.Equal(10.GetHashCode(), raised.GetHashCode());
            Assert.False(raised.Equals(ErrorCode.IncompatibleBundleFailure));
            Assert.False(raised.Equals("10"));
            Assert.False(raised.Equals(null));
        }
        finally
        {
            raised.WithSubCode(null);
        }
    }

    [Fact]
    public void A_constructed_code_refuses_every_accessor()
    {
        var rogue = new ErrorCode();
        const string expected =
            "Attempting to access an uninitialized ErrorCode. Don't create ErrorCodes via a constructor, use ErrorCode.StaticReference";
        // `ToString`, `Code`, `WithSubCode` and `Equals` each have to throw, with the same
        // message, on an instance that did not come through registration.
        foreach (var use in new Action[] { () => rogue.ToString(), () => _ = rogue.Code, () => rogue.WithSubCode("x"), () => rogue.Equals(ErrorCode.None) })
            Assert.Equal(expected, Assert.Throws<InvalidOperationException>(use).Message);
    }

    /// <summary>
    /// Both are expression-bodied properties, so `DefineErrorCode` runs only when one is read. The
    /// exception then surfaces inside `Assert.Throws` and not in a type initializer, which would
    /// wrap it.
    /// </summary>
    private sealed class BadCodes : ErrorCode
    {
        public static ErrorCode TooBig => DefineErrorCode<BadCodes>(1000, "Too big", true);
        public static ErrorCode BlankAndTooBig => DefineErrorCode<BadCodes>(1000, "  ", true);
    }

    [Fact]
    public void Registration_checks_the_text_before_the_range()
    {
        Assert.Equal("Error code 1000 is out of range [0, 999] for the ErrorCode class",
            Assert.Throws<ArgumentException>(() => BadCodes.TooBig).Message);
        // This definition breaks both rules, a blank text and a number above 999. Getting the text
        // message shows that the text is checked first.
        Assert.Equal("A value for \"internalErrorText\" must be provided",
            Assert.Throws<ArgumentException>(() => BadCodes.BlankAndTooBig).Message);
        // A refused definition must leave nothing behind in the registry.
        Assert.False(ErrorCode.Contains(1000));
    }

    [Fact]
    public void Popup_message_keeps_what_it_was_given()
    {
        string? pressed = null;
        var m = new PopupAndCallbackMessage("body", "title", b => pressed = b);
        m.callback("OK");
        Assert.Equal(("body", "title", "OK"), (m.message, m.title, pressed));
        Assert.IsAssignableFrom<Message>(m);
    }
}
