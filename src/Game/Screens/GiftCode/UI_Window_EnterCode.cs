using System.Collections;
using System.Text.Json;
using Critterfold.Engine.Net;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// Lets the player type a gift code and redeems it with the gift-code service; the gifts of the reply go
/// to the profile through the reward manager and show in the gift window. Also opens the help and privacy pages.
/// </summary>
public partial class UI_Window_EnterCode : UI_Window
{
    public const string WindowID = nameof(UI_Window_EnterCode);

    public const string UI_LABEL_ERROR_CODEREDEMPTIONCLIENTVERSION = "3003";
    public const string UI_LABEL_ERROR_CODEREDEMPTIONUNKNOWNERROR = "3239";
    public const string UI_LABEL_ERROR_CODEREDEMPTIONINVALID = "3240";
    public const string UI_LABEL_ERROR_CODEREDEMPTIONINVALIDDEVICEID = "3241";
    public const string UI_LABEL_ERROR_CODEREDEMPTIONINVALIDCLIENTVERSION = "3242";
    public const string UI_LABEL_ERROR_CODEREDEMPTIONCODECONSUMED = "3243";
    public const string UI_LABEL_ERROR_CODEREDEMPTIONEXPIRED = "3244";

    public const string NoInternetText = "Error: No Internet Connection. Please connect your device and try again.";
    public const string SocketFailureText = "Error: Exception Type A";
    public const string WebFailureText = "Error: Exception Type B";
    public const string CodePlaceholder = ":code";

    public const float KeyboardBodyY = 350f, SlideSeconds = 0.25f;
    public const float FailureWaitSeconds = 1f, ReplyWaitSeconds = 1f;
    public const int RequestTimeoutSeconds = 10;
    /// <summary>The longest code the service is asked about.</summary>
    public const int MaxCodeLength = 32;

    [SerializeField] protected internal InputField? _codeInputField;
    [SerializeField] protected internal RectTransform? _windowBody;
    [SerializeField] protected internal int _requestTimeout = RequestTimeoutSeconds;

    protected bool _isRedeeming;

    private Tween? _slide;

    /// <summary>A redemption is in progress.</summary>
    public bool IsRedeeming => _isRedeeming;
    public string CodeText => _codeInputField?.text ?? "";

    private bool _fieldBound;

    public override void OnOpen()
    {
        base.OnOpen();
        BindField();
    }

    // The field's events reach the window's own handlers, once per window.
    private void BindField()
    {
        if (_fieldBound || _codeInputField == null) return;
        _fieldBound = true;
        _codeInputField.onValueChanged.AddListener(OnValueChanged);
        _codeInputField.onSelect.AddListener(_ => EditStarted_CodeInputField());
        _codeInputField.onEndEdit.AddListener(_ => EditEnded_CodeInputField());
    }

    public override void MOnDestroy()
    {
        _slide?.Kill();
        base.MOnDestroy();
    }

    // ---------------------------------------------------------------- typing

    /// <summary>Keeps the typed code in capitals as it is typed.</summary>
    public void OnValueChanged(string inValue)
    {
        if (_codeInputField == null) return;
        var upper = (inValue ?? "").ToUpperInvariant();
        if (upper != _codeInputField.text) _codeInputField.SetTextWithoutNotify(upper);
    }

    public void EditStarted_CodeInputField() => SlideWindow(true);

    public void EditEnded_CodeInputField()
    {
        if (IsClosing) return;
        SlideWindow(false);
    }

    /// <summary>Lifts the panel clear of the on-screen keyboard while it is open.</summary>
    public void SlideWindow(bool inKeyboardOpen)
    {
        if (_windowBody == null) return;
        _slide?.Kill();
        _slide = _windowBody.TweenAnchorPos(new Vector2(_windowBody.anchoredPosition.X, inKeyboardOpen ? KeyboardBodyY : 0f), SlideSeconds);
    }

    // ---------------------------------------------------------------- buttons

    [UiHandler]
    public void BtnClicked_Submit() => SubmitCode();

    [UiHandler]
    public void BtnClicked_GetHelp() => OpenPage(URLDefDefines.QUILLFEN);

    [UiHandler]
    public void BtnClicked_PrivacyPolicy() => OpenPage(URLDefDefines.PRIVACY);

    // The addresses come from a downloaded chart: only an absolute web address opens.
    private static void OpenPage(string inUrlDefID) => CoreSharedUtils.OpenURL(URLChartData.GetUrlForCurrTierWithDefID(inUrlDefID));

    // ---------------------------------------------------------------- submitting

    /// <summary>Checks the connection, then redeems the typed code; every wait is stepped with the frames.</summary>
    public void SubmitCode() => StartCoroutine(SubmitRoutine());

    private IEnumerator SubmitRoutine()
    {
        var check = InternetConnectionManager.instance is { } net ? net.CheckInternet() : Task.FromResult(false);
        while (!check.IsCompleted) yield return null;
        if (!check.Result)
        {
            ShowError(NoInternetText);
            yield break;
        }
        var code = CodeText;
        if (!ValidateCode(ref code))
        {
            // A code that cannot be one is never sent.
            ShowError(LocalizationChartData.GetString(UI_LABEL_ERROR_CODEREDEMPTIONINVALID));
            yield break;
        }
        StartCoroutine(DoRedemption(GetCodeRedemptionURL(code)));
    }

    /// <summary>
    /// Brings the typed code to the service's form (capitals, no surrounding blanks, no "-") and tells
    /// whether it can be a code at all: 1 to 32 letters A-Z and digits.
    /// </summary>
    public static bool ValidateCode(ref string ioCode)
    {
        ioCode = (ioCode ?? "").ToUpperInvariant().Trim().Replace("-", "", StringComparison.Ordinal);
        if (ioCode.Length == 0 || ioCode.Length > MaxCodeLength) return false;
        foreach (char c in ioCode)
            if (!(c is >= 'A' and <= 'Z' || c is >= '0' and <= '9')) return false;
        return true;
    }

    public static string GetCodeRedemptionURL(string inCode) =>
        ReplaceCodeInRedeemURL(URLChartData.GetUrlForCurrTierWithDefID(URLDefDefines.HELPCSTOOL), inCode);

    /// <summary>Every ":code" of the address replaced by the code, escaped as one path or query part.</summary>
    public static string ReplaceCodeInRedeemURL(string inURL, string inCode) =>
        (inURL ?? "").Replace(CodePlaceholder, Uri.EscapeDataString(inCode ?? ""), StringComparison.Ordinal);

    public static string GetClientVersion() =>
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance is { } settings && settings.IsAlive() ? settings.version : "";

    public static string GetDeviceID() => PlatformManager.GetDeviceID();

    public static string GetIPAddress() => PlatformManager.IPAddress.Trim();

    /// <summary>The POST of the device, its public address and the client version as a JSON object.</summary>
    public WebRequest BuildRedemptionRequest(string inURL, string inIPAddress)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new RedemptionRequest(GetDeviceID(), inIPAddress.Trim(), GetClientVersion()));
        var request = WebRequest.Post(inURL, body, "application/json");
        request.requestHeaders["Accept"] = "application/json";
        request.timeout = _requestTimeout;
        return request;
    }

    /// <summary>One redemption: the scrim up, the request, the reply's gifts or its message, the scrim down.</summary>
    public IEnumerator DoRedemption(string inURL)
    {
        if (_isRedeeming) yield break;
        _isRedeeming = true;
        CoreWindowManager.OpenWindow(UI_Window_LoadingScrim.WindowID, null);

        // The public address is looked up without holding the frame; a lookup that fails ends the attempt.
        string ip = GetIPAddress();
        if (ip.Length == 0)
        {
            var lookup = PlatformManager.LookUpIPAddressAsync();
            while (!lookup.IsCompleted) yield return null;
            ip = lookup.IsCompletedSuccessfully ? lookup.Result.Trim() : "";
        }
        WebRequest? request = null;
        string? failure = null;
        if (ip.Length == 0) failure = WebFailureText;
        else
        {
            try { request = BuildRedemptionRequest(inURL, ip); }
            catch (System.Net.Sockets.SocketException e) { failure = SocketFailureText; Dbg.LogError("Gift code request: " + e.Message); }
            catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
            {
                failure = WebFailureText;
                Dbg.LogError("Gift code request: " + e.Message);
            }
        }
        if (failure != null)
        {
            if (ip.Length == 0) Dbg.LogError("Gift code request: the public address could not be looked up");
            ShowError(failure);
            yield return new WaitForSeconds(FailureWaitSeconds);
            EndRedemption();
            yield break;
        }

        using (request)
        {
            yield return request!.SendWebRequest();
            yield return new WaitForSeconds(ReplyWaitSeconds);
            try
            {
                HandleReply(request.responseCode, request.text);
            }
            finally
            {
                EndRedemption();
            }
        }
    }

    private void EndRedemption()
    {
        CoreWindowManager.CloseWindow(UI_Window_LoadingScrim.WindowID, true);
        _isRedeeming = false;
    }

    /// <summary>Grants the gifts of a 200, or shows the text a failure maps to.</summary>
    public void HandleReply(long inResponseCode, string inBody)
    {
        switch (inResponseCode)
        {
            case 200:
                var gifts = ReadGifts(inBody);
                if (gifts == null)
                {
                    Dbg.LogError("Gift code reply is not a list of gifts");
                    ShowError(LocalizationChartData.GetString(UI_LABEL_ERROR_CODEREDEMPTIONUNKNOWNERROR));
                    return;
                }
                if (gifts.Count == 0) return;
                foreach (var gift in gifts) gift.Redeem();
                if (_codeInputField != null) _codeInputField.text = "";
                Close(true, true);
                return;
            case 422:
                // Only our own texts show: the server's words never reach a rich-text label.
                ShowError(LocalizationChartData.GetString(ErrorTextFor(ReadFirstError(inBody))));
                return;
            case 404:
                ShowError(LocalizationChartData.GetString(UI_LABEL_ERROR_CODEREDEMPTIONINVALID));
                return;
            default:
                ShowError(LocalizationChartData.GetString(UI_LABEL_ERROR_CODEREDEMPTIONUNKNOWNERROR));
                return;
        }
    }

    /// <summary>The gifts of a 200 body in their order; none when the body is not a list of gift objects.</summary>
    public static List<RedemptionGift>? ReadGifts(string inBody)
    {
        try
        {
            return JsonSerializer.Deserialize<List<RedemptionGift>>(inBody ?? "") is { } list && !list.Contains(null!) ? list : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The first string of "errors"."base" of a 422 body, or none.</summary>
    public static string? ReadFirstError(string inBody)
    {
        try
        {
            using var doc = JsonDocument.Parse(inBody ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("errors", out var errors) && errors.ValueKind == JsonValueKind.Object
                && errors.TryGetProperty("base", out var list) && list.ValueKind == JsonValueKind.Array
                && list.GetArrayLength() > 0 && list[0].ValueKind == JsonValueKind.String)
                return list[0].GetString();
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>The text a 422 message maps to; anything unknown is the unknown-error text.</summary>
    public static string ErrorTextFor(string? inServerMessage) => inServerMessage switch
    {
        "Please provide a valid device_id" => UI_LABEL_ERROR_CODEREDEMPTIONINVALIDDEVICEID,
        "Please provide a valid client_version" => UI_LABEL_ERROR_CODEREDEMPTIONINVALIDCLIENTVERSION,
        "We were unable to redeem this code. Please update the game to the latest version and try again" => UI_LABEL_ERROR_CODEREDEMPTIONCLIENTVERSION,
        "This code has already been used" => UI_LABEL_ERROR_CODEREDEMPTIONCODECONSUMED,
        "Please enter the valid code, this code has expired" => UI_LABEL_ERROR_CODEREDEMPTIONEXPIRED,
        _ => UI_LABEL_ERROR_CODEREDEMPTIONUNKNOWNERROR,
    };

    /// <summary>Shows the text in the information window, without its title.</summary>
    public static void ShowError(string inText) =>
        CoreWindowManager.OpenWindow<UI_Window_Info>(nameof(UI_Window_Info), w => w.Setup(inText, false), true);
}
