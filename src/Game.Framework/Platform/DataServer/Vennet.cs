/*
 * Logs a developer in to the account service and passes the resulting token to a recorded
 * callback. promptUserforAccess comes first: it records the callback and tool id, and answers from
 * the settings store when a token is kept there. Otherwise login posts the credentials, and the
 * AwaitAnswer coroutine reads the reply, stores the token, user id and name, then calls that
 * callback. ZRDataServer prompts here when it holds no token, and clears the login when its server
 * answers FAIL_AUTH.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Critterfold.Engine.Net;

namespace Critterfold;

public delegate void delegateNetworkVennetSuccess(bool success, string token);
public delegate void delegateNetworkVennetFail(string message);

/// <summary>
/// The studio account login of the developer tools. The token is kept in the settings store, which holds
/// it encrypted; neither it nor the password is ever written to the log.
/// </summary>
public static class Vennet
{
    public const string TokenKey = "vennet_token";
    public const string UserIdKey = "vennet_userId";
    public const string UserNameKey = "vennet_userName";
    public const string TokenPath = "/amf/json.php/com.zri.Vennet.getAuthToken";
    public const string ClientVersion = "1.4.0";

    private sealed class HostStatics
    {
        public bool isLoading;
        /// <summary>
        /// The request whose answer is awaited; AwaitAnswer ignores a request that is no longer
        /// this one.
        /// </summary>
        public WebRequest? www;
        public string _authToken = "", _userId = "", _userName = "";
        public delegateNetworkVennetSuccess? _loginPromptCallback;
        public delegateNetworkVennetFail? _loginFailCallback;
        public string _toolId = "";
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    /// <summary>A login is in flight.</summary>
    public static bool isLoading => S.isLoading;

    public static string AuthToken => S._authToken;
    public static string UserID => S._userId;
    public static string UserName => S._userName;

    /// <summary>Keeps the callback for the next login; with a stored login, loads it and answers at once.</summary>
    public static void promptUserforAccess(string toolId, delegateNetworkVennetSuccess? callBack, delegateNetworkVennetFail? failCallBack)
    {
        var s = S;
        s._loginPromptCallback = callBack;
        s._loginFailCallback = failCallBack;
        s._toolId = toolId;
        var store = CoreLocalSaveManager.instance;
        // Without a stored token the callback is only kept, not called; ZRDataServer.sendData
        // relies on that silence to report that nobody is logged in.
        if (!store.HasKey(TokenKey)) return;
        s._authToken = store.GetString(TokenKey);
        s._userId = store.GetString(UserIdKey);
        s._userName = store.GetString(UserNameKey);
        // Runs before this method returns, with the fields above already set, because the data
        // server's callback sends its pending request at once and reads AuthToken.
        callBack?.Invoke(true, s._authToken);
    }

    public static void login(string email, string password) => sendData(email, password, S._toolId);

    /// <summary>Forgets the login, in memory and in the settings store.</summary>
    public static void clearCache()
    {
        var s = S;
        s._authToken = s._userId = s._userName = "";
        var store = CoreLocalSaveManager.instance;
        store.DeleteKey(TokenKey);
        store.DeleteKey(UserIdKey);
        store.DeleteKey(UserNameKey);
        store.Save(true);
    }

    private static void sendData(string email, string password, string toolId)
    {
        var s = S;
        if (s.isLoading) return;
        // Checked before isLoading is set, so a missing configuration or host does not block a
        // later login.
        if (ZRDataServer.Config is not { } config || GCR.instance is not { } host) return;
        s.isLoading = true;
        // A bare name such as "ann" becomes "ann@" plus the configured domain; a full address
        // stays as typed.
        if (!email.Contains('@')) email += "@" + config._emailDomain;
        s._userName = email;
        // The body carries the password: it is never logged.
        var body = JsonSerializer.SerializeToUtf8Bytes(new[] { email, password, toolId, ClientVersion });
        // TokenPath starts with a slash, so trailing ones are trimmed from the root to avoid
        // doubling it.
        var request = WebRequest.Post(config._accountServiceURL.TrimEnd('/') + TokenPath, body, "application/json");
        request.timeout = ZRDataServer.replyTimeout;
        s.www = request;
        host.StartCoroutine(AwaitAnswer(request, request.SendWebRequest()));
    }

    private static IEnumerator AwaitAnswer(WebRequest request, WebRequestAsyncOperation operation)
    {
        yield return operation;
        var s = S;
        if (!ReferenceEquals(s.www, request)) yield break;
        // Both are reset before any callback runs, so a callback may start another login.
        s.www = null;
        s.isLoading = false;
        using (request)
        {
            if (request.result != WebRequestResult.Success)
            {
                Dbg.LogError("Failed to authenticate: " + request.error);
                yield break;
            }
            var answer = Parse(request.text);
            var token = Text(answer?["token"]);
            // An empty body, invalid JSON, a non-object or a missing token all end here as a
            // refusal, which also erases any stored login.
            if (string.IsNullOrEmpty(token))
            {
                s._loginPromptCallback?.Invoke(false, "");
                clearCache();
                yield break;
            }
            s._authToken = token;
            s._userId = Text(answer?["userId"]);
            var store = CoreLocalSaveManager.instance;
            store.SetString(TokenKey, token);
            store.SetString(UserIdKey, s._userId);
            // The name is the completed login name kept by sendData, not one from the answer.
            store.SetString(UserNameKey, s._userName);
            s._loginPromptCallback?.Invoke(true, token);
        }
    }

    private static JsonObject? Parse(string text)
    {
        try
        {
            return text.Length == 0 ? null : JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A string member as it is, a number as its text.
    private static string Text(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<string>(out var text) => text,
        JsonValue v => v.ToJsonString(),
        _ => "",
    };
}
