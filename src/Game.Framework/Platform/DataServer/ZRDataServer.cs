using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Critterfold.Engine.Net;

namespace Critterfold;

public delegate void delegateNetworkData(ZRDataReply? data);

public delegate void delegateNetworkFail(string message);

/// <summary>
/// The chart-data server's project and addresses: a developer asset named "ZRDataServerConfig" in the
/// built-in resources. The game ships none.
/// </summary>
public class ZRDataServerConfig : ScriptableObject
{
    public int _projectID;

    /// <summary>The data server's root ("https://…"); requests go to its "/zrdata/" + command.</summary>
    public string _serverBaseURL = "";

    /// <summary>The account service's root; the login goes to its token address.</summary>
    public string _accountServiceURL = "";

    /// <summary>Appended with an at sign to login names that have none.</summary>
    public string _emailDomain = "";

    public int ProjectID => _projectID;

    public void Init(int inProjectiD) => _projectID = inProjectiD;
}

/// <summary>
/// The developer client of the chart-data server: JSON commands posted with the login token, one at a
/// time, answered on the main thread. Its state belongs to the running host.
/// </summary>
public static class ZRDataServer
{
    public static class VKTCommands
    {
        public const string GET_ALL_PROJECTS = "GTS";
        public const string GET_SHEET = "GAX";
        public const string CHANGE_PROPS = "CCG";
        public const string GET_NEW_ID = "GID";
        public const string POST_TO_GAME = "PTG";
    }

    public const string ConfigResourceName = "ZRDataServerConfig";
    public const string NoConfigLog = "No ZRDataConfig File! Create one with \"Quillfen -> Vennet -> Config\"";
    public const string MissingConfigMessage = "Missing ZRDataServerConfig File. Try Again";
    public const string NotLoggedInMessage = "Not Logged In!";
    public const string NotSignedInMessage = "Not signed in! Log in using \"Quillfen -> Vennet -> Login\"";
    public const string BusyMessage = "Busy! The last request has not been answered yet.";
    public const string VennetToolId = "2769";

    /// <summary>Seconds a request may take before it fails (the server's answers and the login alike).</summary>
    public const int DefaultReplyTimeout = 30;

    private sealed class HostStatics
    {
        public WebRequest? www;
        public string _command = "", _json = "";
        public delegateNetworkData? _callback;
        public delegateNetworkFail? _failCallback;
        public bool busy;
        // The login prompt answered with a token and the pending request went out.
        public bool _loginAnswered;
        public ZRDataServerConfig? _config;
        public readonly OrderedDictionary<int, OrderedDictionary<string, List<ZRPROP>>> _changePropQueue = new();
        public delegateNetworkData? _callbackQueue;
        public delegateNetworkFail? _failCallbackQueue;
        public int _queueIterator;
        public int _queueProcessingProjectId;
        public string _queueProcessingSheet = "", _queueProcessingComments = "";
        public int replyTimeout = DefaultReplyTimeout;
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    /// <summary>A request is in flight.</summary>
    public static bool busy => S.busy;

    public static int replyTimeout { get => S.replyTimeout; set => S.replyTimeout = value; }

    /// <summary>The configuration, loaded on first use; null (and logged) when there is none.</summary>
    public static ZRDataServerConfig? Config
    {
        get
        {
            var s = S;
            if (s._config.IsAlive()) return s._config;
            s._config = Resources.Load<ZRDataServerConfig>(ConfigResourceName);
            if (!s._config.IsAlive()) Dbg.LogError(NoConfigLog);
            return s._config;
        }
        internal set => S._config = value;
    }

    /// <summary>Changes queued per project and sheet, in the order they were queued.</summary>
    public static IReadOnlyList<ZRPROP> QueuedChanges(int projectId, string sheetName) =>
        S._changePropQueue.TryGetValue(projectId, out var sheets) && sheets.TryGetValue(sheetName, out var props) ? props.ToArray() : Array.Empty<ZRPROP>();

    // ---------------------------------------------------------------- commands

    public static void GetAllProjectSchemas(delegateNetworkData? callBack, delegateNetworkFail? failCallBack) =>
        sendData(VKTCommands.GET_ALL_PROJECTS, "{}", callBack, failCallBack);

    public static void GetAllProjectsSummary(delegateNetworkData? callback, delegateNetworkFail? failCallback) =>
        sendData(VKTCommands.GET_ALL_PROJECTS, "{\"summary\":true}", callback, failCallback);

    public static void GetSheet(string sheetName, delegateNetworkData? callBack, delegateNetworkFail? failCallBack)
    {
        if (Config is not { } config) return;
        // The server reads the member name without quotes.
        sendData(VKTCommands.GET_SHEET, "{\"projId\":" + Number(config.ProjectID) + ",\"defs\":[{defName:" + Quote(sheetName) + "}]}", callBack, failCallBack);
    }

    public static void ChangeProperty(string sheetName, ZRPROP prop, string comment, delegateNetworkData? callBack, delegateNetworkFail? failCallBack)
    {
        if (Config is not { } config) return;
        sendData(VKTCommands.CHANGE_PROPS, ChangeObject(config.ProjectID, sheetName, new[] { prop }, true, comment), callBack, failCallBack);
    }

    public static void AddProperty(string sheetName, ZRPROP prop, string comment, delegateNetworkData? callBack, delegateNetworkFail? failCallBack)
    {
        if (Config is not { } config) return;
        sendData(VKTCommands.CHANGE_PROPS, ChangeObject(config.ProjectID, sheetName, new[] { prop }, false, comment), callBack, failCallBack);
    }

    public static void QueueChange(string sheetName, ZRPROP prop)
    {
        if (Config is not { } config) return;
        var queue = S._changePropQueue;
        if (!queue.TryGetValue(config.ProjectID, out var sheets)) queue.Add(config.ProjectID, sheets = new());
        if (!sheets.TryGetValue(sheetName, out var props)) sheets.Add(sheetName, props = new());
        props.Add(prop);
    }

    /// <summary>Writes the queue one sheet at a time; the callback gets no document once it is empty.</summary>
    public static void WriteQueue(string comments, delegateNetworkData? callBack, delegateNetworkFail? failCallBack)
    {
        var s = S;
        if (s._changePropQueue.Count == 0)
        {
            callBack?.Invoke(null);
            return;
        }
        s._callbackQueue = callBack;
        s._failCallbackQueue = failCallBack;
        s._queueProcessingComments = comments;
        s._queueIterator = 0;
        ProcessQueue();
    }

    /// <summary>Asks for one new record ID: the callback gets "startId", or -1.</summary>
    public static void GetNewID(Action<int> inCallback)
    {
        if (Config is not { } config)
        {
            inCallback(-1);
            return;
        }
        sendData(VKTCommands.GET_NEW_ID, "{\"projId\":" + Number(config.ProjectID) + ",\"count\":1}",
            reply => inCallback(reply?["startId"] is JsonValue v && ReadInt(v, out var startId) ? startId : -1),
            message =>
            {
                Dbg.LogError("Failed to get new ID: " + message);
                inCallback(-1);
            });
    }

    public static void PostToGame(Action<bool> inCallback) =>
        PostToGame(_ => inCallback(true), message =>
        {
            Dbg.LogError("Failed to Post to game: " + message);
            inCallback(false);
        });

    public static void PostToGame(delegateNetworkData? callback, delegateNetworkFail? failCallback)
    {
        if (Config is not { } config)
        {
            failCallback?.Invoke(MissingConfigMessage);
            return;
        }
        sendData(VKTCommands.POST_TO_GAME, "{\"projId\":" + Number(config.ProjectID) + "}", callback, failCallback);
    }

    /// <summary>Sends the sheet's changes as one command; they leave the list only once the server took them.</summary>
    public static void ChangeProperties(int projectId, string sheetName, List<ZRPROP> props, string comment,
        delegateNetworkData? callBack, delegateNetworkFail? failCallBack)
    {
        var sent = props.ToArray();
        sendData(VKTCommands.CHANGE_PROPS, ChangeObject(projectId, sheetName, sent, false, comment), reply =>
        {
            foreach (var p in sent) props.Remove(p);
            callBack?.Invoke(reply);
        }, failCallBack);
    }

    // ---------------------------------------------------------------- the queue

    private static void ProcessQueue()
    {
        var s = S;
        if (s._changePropQueue.Count == 0)
        {
            s._changePropQueue.Clear();
            var done = s._callbackQueue;
            s._callbackQueue = null;
            s._failCallbackQueue = null;
            done?.Invoke(null);
            return;
        }
        s._queueIterator++;
        var (projectId, sheets) = (s._changePropQueue.GetAt(0).Key, s._changePropQueue.GetAt(0).Value);
        var (sheet, props) = (sheets.GetAt(0).Key, sheets.GetAt(0).Value);
        s._queueProcessingProjectId = projectId;
        s._queueProcessingSheet = sheet;
        // A failed sheet stops the write and keeps its changes; the caller hears of it.
        ChangeProperties(projectId, sheet, props, s._queueProcessingComments, _ => SheetWritten(projectId, sheet), message =>
        {
            var fail = s._failCallbackQueue;
            s._callbackQueue = null;
            s._failCallbackQueue = null;
            fail?.Invoke(message);
        });
    }

    private static void SheetWritten(int projectId, string sheet)
    {
        var queue = S._changePropQueue;
        // Changes queued while the sheet was on its way stay for the next round.
        if (queue.TryGetValue(projectId, out var sheets) && sheets.TryGetValue(sheet, out var props) && props.Count == 0)
        {
            sheets.Remove(sheet);
            if (sheets.Count == 0) queue.Remove(projectId);
        }
        ProcessQueue();
    }

    // ---------------------------------------------------------------- sending

    private static void sendData(string command, string json, delegateNetworkData? callBack, delegateNetworkFail? failCallBack)
    {
        // Logged before the token goes in.
        Dbg.Log("sendData: " + command + " JSON: " + json);
        var s = S;
        if (s.busy)
        {
            failCallBack?.Invoke(BusyMessage);
            return;
        }
        s._command = command;
        s._json = json;
        s._callback = callBack;
        s._failCallback = failCallBack;
        if (!string.IsNullOrEmpty(Vennet.AuthToken))
        {
            callZrDataServer(command, json);
            return;
        }
        // A stored login answers at once and the request goes out; only without one is the caller told. Asked of the
        // prompt, not of the token: a reply already in is handled inside the prompt, and a refusal clears the token.
        s._loginAnswered = false;
        Vennet.promptUserforAccess(VennetToolId, vennetCallReturn, null);
        if (!s._loginAnswered) failCallBack?.Invoke(NotLoggedInMessage);
    }

    private static void vennetCallReturn(bool success, string token)
    {
        if (!success || string.IsNullOrEmpty(token))
        {
            Dbg.LogError(" VENNET FAILURE, you did not get an auth token. your username or password is probably incorrect.");
            return;
        }
        var s = S;
        s._loginAnswered = true;
        callZrDataServer(s._command, s._json);
    }

    private static void callZrDataServer(string command, string json)
    {
        var s = S;
        if (s.busy) return;
        if (Config is not { } config || GCR.instance is not { } host)
        {
            s._failCallback?.Invoke(MissingConfigMessage);
            return;
        }
        s.busy = true;
        var body = "{\"_token\":" + Quote(Vennet.AuthToken) + (json.Length > 2 ? "," + json[1..] : "}");
        var request = WebRequest.Post(config._serverBaseURL.TrimEnd('/') + "/zrdata/" + command, Encoding.UTF8.GetBytes(body), "application/json");
        request.timeout = s.replyTimeout;
        s.www = request;
        var operation = request.SendWebRequest();
        host.StartCoroutine(AwaitReply(request, operation));
    }

    // The answer is handled as soon as it is in; the request's time limit bounds the wait.
    private static IEnumerator AwaitReply(WebRequest request, WebRequestAsyncOperation operation)
    {
        yield return operation;
        var s = S;
        if (!ReferenceEquals(s.www, request)) yield break;
        s.www = null;
        using (request) LoadCompleted(request);
    }

    private static void LoadCompleted(WebRequest request)
    {
        var s = S;
        var bodyText = request.text;
        Dbg.Log("Finished sending changes!");
        Dbg.Log("Response: " + Redacted(bodyText));
        s.busy = false;
        var (callback, failCallback) = (s._callback, s._failCallback);

        var root = Parse(bodyText);
        var reply = new ZRDataReply(root?["reply"] as JsonObject is { } r ? (JsonObject)r.DeepClone() : new JsonObject(), bodyText);
        if (reply["status"] is JsonValue status && status.TryGetValue<bool>(out var ok) && ok)
        {
            callback?.Invoke(reply);
            return;
        }
        string message;
        if (IsAuthFailure(root))
        {
            Vennet.clearCache();
            Vennet.promptUserforAccess(VennetToolId, vennetCallReturn, null);
            message = NotSignedInMessage;
        }
        else message = bodyText.Length > 0 || request.result == WebRequestResult.Success ? bodyText : request.error ?? "";
        failCallback?.Invoke(message);
    }

    // Only the member counts: sheet data that merely contains the words must not sign the developer out.
    private static bool IsAuthFailure(JsonNode? root) =>
        IsFailAuth(root?["error"]) || (root?["reply"] is JsonObject reply && IsFailAuth(reply["error"]));

    private static bool IsFailAuth(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var text) && text == "FAIL_AUTH";

    // ---------------------------------------------------------------- JSON text

    private static JsonNode? Parse(string text)
    {
        if (text.Length == 0) return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The body with every "token" or "_token" member blanked, for the log.</summary>
    internal static string Redacted(string body)
    {
        JsonNode? root;
        try
        {
            root = body.Length == 0 ? null : JsonNode.Parse(body);
        }
        catch (JsonException)
        {
            return body;
        }
        return root != null && Redact(root) ? root.ToJsonString() : body;
    }

    private static bool Redact(JsonNode node)
    {
        bool changed = false;
        if (node is JsonObject obj)
        {
            foreach (var name in obj.Select(p => p.Key).ToArray())
            {
                if (name.Equals("token", StringComparison.OrdinalIgnoreCase) || name.Equals("_token", StringComparison.OrdinalIgnoreCase))
                {
                    obj[name] = "[redacted]";
                    changed = true;
                }
                else if (obj[name] is { } child) changed |= Redact(child);
            }
        }
        else if (node is JsonArray array)
        {
            foreach (var child in array)
                if (child != null) changed |= Redact(child);
        }
        return changed;
    }

    internal static string Quote(string? text) => JsonSerializer.Serialize(text ?? "");

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static bool ReadInt(JsonValue v, out int n)
    {
        if (v.TryGetValue(out n)) return true;
        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
        {
            n = (int)d;
            return true;
        }
        return v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
    }

    /// <summary>
    /// {"projId":N,"mod":[{"defName":…,"records":[…]}],["vkt_push":true,]"comment":…}: one record object
    /// per record ID in first-seen order, each later property of an ID put in front of its members.
    /// </summary>
    internal static string ChangeObject(int projectId, string sheetName, IReadOnlyList<ZRPROP> props, bool push, string comment)
    {
        var records = new List<(uint Id, string Json)>();
        foreach (var prop in props)
        {
            int at = records.FindIndex(r => r.Id == prop.id);
            if (at < 0) records.Add((prop.id, prop.toJson(false)));
            else records[at] = (prop.id, "{" + prop.toJson(true) + records[at].Json[1..]);
        }
        var sb = new StringBuilder("{\"projId\":").Append(Number(projectId))
            .Append(",\"mod\":[{\"defName\":").Append(Quote(sheetName))
            .Append(",\"records\":[").Append(string.Join(",", records.Select(r => r.Json))).Append("]}]");
        if (push) sb.Append(",\"vkt_push\":true");
        return sb.Append(",\"comment\":").Append(Quote(comment)).Append('}').ToString();
    }
}
