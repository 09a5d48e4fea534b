/*
 * Tests gift codes from typed text to granted reward. The filter tests check the pure steps:
 * cleaning a code and putting it into the address. The redemption tests open the real window,
 * script the loopback server's reply for the redeem path, submit, and wait in real time until the
 * attempt is over. They then check the request, the gifts, the message shown and the window's
 * state. Two small classes check which help and privacy addresses reach the browser.
 */
using System.Text.RegularExpressions;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using System.Text.Json;
using Reply = Critterfold.Tests.Platform.FakeDataServer.Reply;

namespace Critterfold.Tests.Screens.Treasure;

/// <summary>The typed code's form, which codes may be sent, and how each goes into the address.</summary>
public sealed class GiftCodeFilterTests
{
    // Typed text, whether it may be sent, the code it becomes.
    [Theory]
    [InlineData("ab-c1 ", true, "ABC1")]
    [InlineData("  xmas-2026-fun\t", true, "XMAS2026FUN")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", true, "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345")] // 32
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456", false, "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456")] // 33
    [InlineData("", false, "")]
    [InlineData("---", false, "")]
    [InlineData("ab/../admin", false, "AB/../ADMIN")]
    [InlineData("abc?x=1", false, "ABC?X=1")]
    [InlineData("abc#frag", false, "ABC#FRAG")]
    [InlineData("100%25", false, "100%25")]
    [InlineData("a&b", false, "A&B")]
    [InlineData("two words", false, "TWO WORDS")]
    [InlineData("äpfel", false, "ÄPFEL")]
    [InlineData("<b>x</b>", false, "<B>X</B>")]
    public void Only_letters_and_digits_up_to_32_may_be_sent(string typed, bool valid, string code)
    {
        var text = typed;
        // The cleaned text is written back through ref even when the code is refused. "ab-c1 "
        // loses its space and hyphen and becomes "ABC1"; "---" becomes empty and is refused for
        // that.
        Assert.Equal(valid, UI_Window_EnterCode.ValidateCode(ref text));
        Assert.Equal(code, text);
    }

    [Fact]
    public void Every_placeholder_takes_the_code_escaped_as_one_part()
    {
        // Two placeholders, one in the path and one in the query, since both must be replaced.
        const string url = "https://codes.example/giftcodes/:code/redeem?c=:code";
        Assert.Equal("https://codes.example/giftcodes/ABC1/redeem?c=ABC1", UI_Window_EnterCode.ReplaceCodeInRedeemURL(url, "ABC1"));
        // Whatever reaches it cannot add a path segment or a query part.
        var hostile = UI_Window_EnterCode.ReplaceCodeInRedeemURL(url, "A/../B?x=1&y#z");
        // Parsing the result shows how it would be read: "/" has become %2F, "?" %3F, "&" %26 and
        // "#" %23, so the path keeps its segments, the query its one part, and the fragment stays
        // empty.
        var uri = new Uri(hostile);
        Assert.Equal("/giftcodes/A%2F..%2FB%3Fx%3D1%26y%23z/redeem", uri.AbsolutePath);
        Assert.Equal("?c=A%2F..%2FB%3Fx%3D1%26y%23z", uri.Query);
        Assert.Equal("", uri.Fragment);
    }
}

/// <summary>The gift-code window against a loopback server with scripted replies, on the real core, profile and templates.</summary>
[StartsFirst]
public sealed class GiftCodeRedemptionTests : TreasureFixture
{
    /// <summary>
    /// Tests type the code in different forms, but each form that is sent is cleaned to ABC1 and so
    /// meets this path.
    /// </summary>
    private const string RedeemPath = "/giftcodes/ABC1/redeem";

    private UI_Window_EnterCode Open()
    {
        var window = Load<UI_Window_EnterCode>(UI_Window_EnterCode.WindowID);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        return window;
    }

    private static void Type(UI_Window_EnterCode window, string text) => window._codeInputField!.text = text;

    /// <summary>
    /// A lazy filter over the server's list, so each use sees the requests received up to then. It
    /// leaves out requests to other paths, such as the address lookup.
    /// </summary>
    private IEnumerable<Critterfold.Tests.Platform.FakeDataServer.Received> Redeems => Server.Requests.Where(r => r.Path.StartsWith("/giftcodes/", StringComparison.Ordinal));

    /// <summary>Steps (in real time, for the loopback exchange) until the attempt is over.</summary>
    private void WaitDone(UI_Window_EnterCode window, double seconds = 8)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Host.Step(2);
        // A successful attempt can close and destroy the window, so IsAlive is asked before
        // IsRedeeming is read.
        while ((window.IsAlive() && window.IsRedeeming) && clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            // The server answers in real time, and the pause lets its reply arrive between steps.
            Thread.Sleep(2);
        }
        // Tells an attempt that ended from one that ran into the time limit, and prints the logged
        // errors to help find out why.
        Assert.False(window.IsAlive() && window.IsRedeeming, "the attempt did not end: " + string.Join("\n", Errors));
        // Lets windows that open or close at the end of the attempt finish doing so.
        Host.Step(30);
    }

    /// <summary>
    /// A missing scrim gives null, which does not match the pattern and counts as not up.
    /// </summary>
    private bool ScrimUp => CoreWindowManager.GetWindow(UI_Window_LoadingScrim.WindowID) is { IsOpenOrOpening: true };

    [Fact]
    public void A_lower_case_code_with_hyphens_is_sent_in_capitals_and_two_gifts_are_granted_in_order()
    {
        // Two gifts in one reply: type 0 is expected to give 50 suns, and type 5 opens the chest
        // named by defId.
        Server.Script(RedeemPath, new Reply(200, "[{\"type\":0,\"amount\":50,\"defId\":\"\"},{\"type\":5,\"amount\":1,\"defId\":\"" + TreasureChestDefDefines.PREMIUM + "\"}]"));
        // Kept when closed, so its field can be read after the close.
        var kept = GiftCodeRecipe.EnterCode();
        kept._destroyOnClose = false;
        Serve(UI_Window_EnterCode.WindowID, kept);
        var window = Open();
        Type(window, "ab-c1 ");
        // Typing changes the case and nothing else; the hyphen and the space stay in the field
        // until the code is submitted.
        Assert.Equal("AB-C1 ", window.CodeText);
        // Balances are compared with these starting values, so the test does not depend on what a
        // new profile holds.
        int suns = Profile.Suns, pizza = Profile.PizzaSlices;

        window.BtnClicked_Submit();
        // The scrim has to be seen now, because it is down again once the attempt is over.
        Assert.True(Host.StepUntil(() => ScrimUp, 60));
        WaitDone(window);

        var sent = Assert.Single(Redeems);
        Assert.Equal(("POST", RedeemPath), (sent.Method, sent.Path));
        // The body is compared as one text, so the order of the fields counts as well. The device
        // id goes through the serializer to get the same escaping.
        Assert.Equal("{\"device_id\":" + JsonSerializer.Serialize(PlatformManager.GetDeviceID()) + ",\"ip_address\":\"203.0.113.9\",\"client_version\":\"" + BuildVersion + "\"}", sent.Body);
        Assert.StartsWith("application/json", sent.Headers!["Content-Type"]);
        Assert.Equal("application/json", sent.Headers!["Accept"]);

        // The suns, then what the chest gave (its only entry: 5 pizza slices), both as gifts.
        Assert.Equal(new[] { (RewardType.Suns, 50), (RewardType.PizzaSlices, 5) }, Given.Select(g => (g.RewardType, g.Quantity)));
        Assert.Equal((suns + 50, pizza + 5), (Profile.Suns, Profile.PizzaSlices));
        Assert.All(Acquired, a => Assert.Equal(nameof(TransactionContext.ModGift), a.TransactionContext));
        Assert.True(window.IsAlive());
        // After a success the field is emptied and the window closes, while a failure keeps both
        // for another try.
        Assert.Equal("", window.CodeText);
        Assert.False(window.IsOpenOrOpening);
        Assert.False(ScrimUp);
    }

    /// <summary>
    /// Known messages select a text of the game's own, and where there are two the first decides. A
    /// message that is not known, a body that cannot be read or another status falls back to
    /// "T3239", so the server's words do not reach the screen. Status 404 has its own text.
    /// </summary>
    public static TheoryData<int, string, string> FailedReplies => new()
    {
        // status, body, the text shown
        { 422, "{\"errors\":{\"base\":[\"Please provide a valid device_id\"]}}", "T3241" },
        { 422, "{\"errors\":{\"base\":[\"Please provide a valid client_version\"]}}", "T3242" },
        { 422, "{\"errors\":{\"base\":[\"We were unable to redeem this code. Please update the game to the latest version and try again\"]}}", "T3003" },
        { 422, "{\"errors\":{\"base\":[\"This code has already been used\",\"later\"]}}", "T3243" },
        { 422, "{\"errors\":{\"base\":[\"Please enter the valid code, this code has expired\"]}}", "T3244" },
        { 422, "{\"errors\":{\"base\":[\"<color=red>Call 555-0100 for free gems</color>\"]}}", "T3239" },
        { 422, "{\"errors\":{\"code\":[\"bad\"]}}", "T3239" },
        { 422, "{\"errors\":{\"base\":[]}}", "T3239" },
        { 422, "{\"errors\":{\"base\":[42]}}", "T3239" },
        { 422, "<html>Unprocessable</html>", "T3239" },
        { 404, "Not Found", "T3240" },
        { 500, "oops", "T3239" },
        { 503, "", "T3239" },
    };

    // An answer of success whose body is not a list of gifts the game can grant.
    public static TheoryData<int, string, string> UnreadableReplies => new()
    {
        { 200, "{\"type\":0,\"amount\":50}", "T3239" },
        { 200, "[{\"type\":0,\"amount\":99999999999}]", "T3239" },
        { 200, "[null]", "T3239" },
        { 200, "[{\"type\":0,\"amount\":50,", "T3239" },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public void A_failed_reply_shows_only_its_own_text_grants_nothing_and_ends_the_attempt(int status, string body, string shown) =>
        NothingGranted(status, body, shown);

    /// <summary>
    /// The bodies are an object in place of a list, an amount too large for a 32-bit integer, a
    /// null entry and JSON that breaks off. All come with status 200, so reading the body has to
    /// catch them.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableReplies))]
    public void An_unreadable_reply_is_logged_shows_only_its_own_text_grants_nothing_and_ends_the_attempt(int status, string body, string shown)
    {
        LogLines.Expect("Gift code reply is not a list of gifts");
        NothingGranted(status, body, shown);
    }

    private void NothingGranted(int status, string body, string shown)
    {
        Server.Script(RedeemPath, new Reply(status, body));
        var window = Open();
        Type(window, "abc1");
        window.BtnClicked_Submit();
        WaitDone(window);

        Assert.Equal(shown, InfoMessage());
        // The popup has no title here, so the title's parent object must be hidden instead of
        // leaving an empty bar.
        Assert.False(WaitOpen<UI_Window_Info>(nameof(UI_Window_Info))._titleText!.transform.parent!.gameObject.activeSelf);
        Assert.Empty(Given);
        Assert.True(window.IsOpen);
        // The typed "abc1" stays in the field in capitals, so the player can correct it and send
        // again.
        Assert.Equal("ABC1", window.CodeText);
        Assert.False(ScrimUp);
        Assert.False(window.IsRedeeming);
    }

    [Fact]
    public void An_empty_list_grants_and_shows_nothing_and_the_window_stays()
    {
        Server.Script(RedeemPath, new Reply(200, "[]"));
        var window = Open();
        Type(window, "ABC1");
        window.BtnClicked_Submit();
        WaitDone(window);
        Assert.Single(Redeems);
        Assert.Empty(Given);
        // An empty list is a valid answer and not an error, so no message may open.
        Assert.Null(CoreWindowManager.GetWindow(nameof(UI_Window_Info)));
        Assert.True(window.IsOpen);
        Assert.Equal("ABC1", window.CodeText);
        Assert.False(ScrimUp);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_an_unknown_error()
    {
        // The reply is held back for 20 seconds, far beyond the timeout of 1 second set below.
        Server.Script(RedeemPath, new Reply(200, "[{\"type\":0,\"amount\":50}]", TimeSpan.FromSeconds(20)));
        var window = Open();
        window._requestTimeout = 1;
        Type(window, "ABC1");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        window.BtnClicked_Submit();
        // The wait allows 10 seconds, so the window's own timeout has to end the attempt first.
        WaitDone(window, 10);
        // The lower bound shows that the window did wait for its timeout; the upper one shows that
        // it did not wait for the reply.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 6);
        Assert.Equal("T3239", InfoMessage());
        Assert.Empty(Given);
    }

    [Fact]
    public void Tapping_submit_twice_quickly_sends_one_request()
    {
        // The delay keeps the first attempt running during the later taps. The second reply is
        // there so that a second request would also be answered and give another 4 keys, which the
        // last check would notice.
        Server.Script(RedeemPath, new Reply(200, "[{\"type\":2,\"amount\":4}]", TimeSpan.FromMilliseconds(300)), new Reply(200, "[{\"type\":2,\"amount\":4}]"));
        var window = Open();
        Type(window, "ABC1");
        int keys = Profile.Keys;
        Press(window, "Submit");
        Host.Step(3);
        // The later taps call the handler directly, so a blocked button alone cannot make this
        // test pass.
        window.BtnClicked_Submit();
        Host.Step(3);
        window.BtnClicked_Submit();
        WaitDone(window);
        Assert.Single(Redeems);
        Assert.Equal(keys + 4, Profile.Keys);
    }

    [Fact]
    public void A_code_that_cannot_be_one_fails_here_without_a_request_or_a_scrim()
    {
        var window = Open();
        Type(window, "abc/../admin");
        window.BtnClicked_Submit();
        // Checked without stepping: the code is refused within the click, with the same text as a
        // 404 from the server.
        Assert.Equal("T3240", InfoMessage());
        Assert.Empty(Redeems);
        Assert.False(ScrimUp);
        Assert.False(window.IsRedeeming);
    }

    [Fact]
    public void Offline_the_player_is_told_so_and_nothing_is_sent()
    {
        // Set before submitting, as the attempt looks at the connection before it sends anything.
        Net.online = false;
        var window = Open();
        Type(window, "ABC1");
        window.BtnClicked_Submit();
        Assert.Equal(UI_Window_EnterCode.NoInternetText, InfoMessage());
        Assert.Empty(Redeems);
        Assert.False(window.IsRedeeming);
    }

    [Fact]
    public void Without_a_public_address_the_attempt_ends_as_a_web_failure()
    {
        LogLines.Expect("Gift code request: the public address could not be looked up");
        var services = PlatformServices.current;
        // Points the address lookup at a path this test scripts no reply for. The request body
        // needs the public address, so the attempt must end before the redeem request goes out.
        services.ipEchoUrl = Server.BaseURL + "/no-echo";
        var window = Open();
        Type(window, "ABC1");
        window.BtnClicked_Submit();
        WaitDone(window);
        Assert.Equal(UI_Window_EnterCode.WebFailureText, InfoMessage());
        // The lookup itself may reach the server; what must be missing is a request to the redeem
        // path.
        Assert.Empty(Redeems);
        Assert.False(ScrimUp);
    }

    [Fact]
    public void Typing_shows_capitals_and_the_body_lifts_for_the_keyboard_and_comes_back()
    {
        var window = Open();
        window._codeInputField!.ActivateInputField();
        StepSeconds(0.3f);
        // Compared to one decimal place, as the body reaches its height by an animation.
        Assert.Equal(UI_Window_EnterCode.KeyboardBodyY, window._windowBody!.anchoredPosition.Y, 1);
        window._codeInputField.text = "gift-me";
        Assert.Equal("GIFT-ME", window.CodeText);
        window._codeInputField.DeactivateInputField();
        StepSeconds(0.3f);
        // Losing the focus brings the body back to its resting height of 0.
        Assert.Equal(0f, window._windowBody.anchoredPosition.Y, 1);
    }
}

/// <summary>Help and privacy open only web addresses from the chart.</summary>
public sealed class GiftCodeHostileLinkTests : TreasureFixture
{
    /// <summary>
    /// Both overrides replace the addresses the window gets, one with a script and one with a local
    /// file.
    /// </summary>
    protected override string HelpURL => "javascript:alert(1)";
    protected override string PrivacyURL => "file:///etc/passwd";

    [Fact]
    public void Addresses_that_are_not_web_addresses_never_open()
    {
        // One pattern covers both refusals, and its anchors keep a longer message from matching.
        LogLines.Expect(new Regex("^Refused to open: (javascript:alert\\(1\\)|file:///etc/passwd)$"));
        var window = Load<UI_Window_EnterCode>(UI_Window_EnterCode.WindowID);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        Press(window, "GetHelp");
        Press(window, "PrivacyPolicy");
        Host.Step(2);
        // Both buttons were pressed, so an empty list means that neither address got through.
        Assert.Empty(Host.OpenedUrls);
    }
}

/// <summary>Help and privacy open their chart addresses in the browser.</summary>
public sealed class GiftCodeLinkTests : TreasureFixture
{
    [Fact]
    public void Help_and_privacy_open_their_pages()
    {
        var window = Load<UI_Window_EnterCode>(UI_Window_EnterCode.WindowID);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        Press(window, "GetHelp");
        Host.Step(20);
        Press(window, "PrivacyPolicy");
        Host.Step(2);
        // Compares the whole list, so each address must open once and in the order pressed.
        Assert.Equal(new[] { HelpURL, PrivacyURL }, Host.OpenedUrls);
    }
}
