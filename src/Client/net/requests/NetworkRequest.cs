using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Settings;
using Engine.Web;
using ORVEL;

namespace DIVevo;

/// <summary>
/// The base of every server request: the common form fields, the parameter trace, the signed digest and
/// headers, the per-frame wait with its time-out, the parsing of the reply array and the dispatch on the
/// HTTP status and the result code. A request is built, started and sent once and then reports exactly
/// one outcome through <see cref="OnCallSucceed"/> or <see cref="OnCallFailed"/> (or, for an expired
/// session, the session-expiry handling). Main thread only.
/// </summary>
public abstract class NetworkRequest
{
    static NetworkRequest() => StaticState.Register(typeof(NetworkRequest));

    public const float TIMEOUT_GAMEOVER = 3.0f;
    public const float TIMEOUT_LEADER = 5.0f;
    public const float TIMEOUT = 10.0f;
    public const int MAX_RETRY = 0;

    public const string PLATFORM_VERSION = "3.7.8";
    public const string APP_VERSION_HEADER = "1.0.7-3.7.8-1.0.7";
    public const string PRODUCT_NAME = "orvel-games-45";
    public const string VOID_POT = "void-pot";

    /// <summary>Fields whose values are credentials (or as good as one); they never leave in an error report.</summary>
    private static readonly HashSet<string> CredentialFields =
        new(StringComparer.Ordinal) { "appToken", "token", "fbUserAccessToken", "secret", "pass", "password" };

    private static string? _cachedSecret;
    private static readonly object SecretGate = new();

    protected WebRequest? _www;
    protected readonly WebForm _form = new();
    protected readonly REST _restType;
    protected readonly string _url;
    protected readonly List<KeyValuePair<string, string>> _headers = [];
    protected byte[] _rawData = [];
    protected int _statusCode;
    protected int _responseCode = -1;
    private int? _serverCode;
    protected string _responseData = "";
    protected long _timeStamp = -1;
    protected string _params = "";

    /// <summary>Bound by the facade; receives the kind and the payload.</summary>
    public Action<REST, string>? OnCallSucceed;
    /// <summary>Bound by the facade; the flag tells that the failure came from the connection.</summary>
    public Action<REST, bool>? OnCallFailed;

    protected int _retryCount;
    protected float _timeout;
    protected readonly bool _isNeedToken;
    protected bool _isNull;
    protected readonly string _encryptedXNetworkSecret;
    protected string _xMethodParams = "";
    protected readonly string _xMethodVersion = "2";

    private readonly StringBuilder _reportTrace = new();
    private EngineTask? _task;
    private bool _started, _sent, _outcomeGiven, _inWait;

    protected NetworkRequest(REST kind, string url, bool needToken)
    {
        ArgumentNullException.ThrowIfNull(url);
        _encryptedXNetworkSecret = EncryptedSecret();
        _isNull = false;
        _retryCount = 0;
        _restType = kind;
        _url = url;
        LogUrl = url;
        _isNeedToken = needToken;
        if (needToken)
        {
            var appId = NetworkID.AppID;
            var appToken = NetworkID.AppToken;
            if (appId.Length > 0 && appToken.Length > 0)
            {
                AddField("appId", appId);
                AddField("appToken", appToken);
            }
        }
        AddField("fullversion", PLATFORM_VERSION);
    }

    public REST Kind => _restType;
    public string Url => _url;
    /// <summary>The address as the debug log may show it (without client data such as an e-mail address).</summary>
    public string LogUrl { get; set; }
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _form.Fields;
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;
    public byte[] RawData => _rawData;
    public string DigestParams => _xMethodParams;
    public int StatusCode => _statusCode;
    public int ResponseCode => _responseCode;
    /// <summary>
    /// The result code as the server sent it (a refusal keeps its sign), or null when no reply array with
    /// a code was read: an empty body, "[]", or a body that is not the reply array.
    /// </summary>
    public int? ServerCode => _serverCode;
    public string ResponseData => _responseData;
    public long TimeStamp => _timeStamp;
    public float Timeout => _timeout;
    /// <summary>An outcome has been reported (or handed to session expiry); nothing more will be.</summary>
    public bool IsFinished => _outcomeGiven;

    // ------------------------------------------------------------------ the kind's own part

    /// <summary>Adds the kind's own fields with <see cref="AddField"/>.</summary>
    protected abstract void Initialize();
    /// <summary>HTTP 200 with a result code of 0 or more.</summary>
    protected abstract void ResponseStatus200();
    /// <summary>A refusal code (HTTP 412, or the absolute value of a negative code on HTTP 200).</summary>
    protected abstract void ResponseStatus412();
    /// <summary>The error report's own failure (and the kinds' failure-status handling).</summary>
    protected abstract void ResponseStatusFailed();

    /// <summary>No connection or no usable reply: the no-internet dialog, whose button reports the failure.</summary>
    protected virtual void ResponseStatusNoInternet() =>
        OpenDialog(new NetDialog(NetPopup.NO_INTERNET, NetDialogText.Special, "no_internet", Button1: _ => Fail(true)));

    /// <summary>
    /// HTTP 401. A user logged in through the social network has that login renewed; a guest or e-mail
    /// user's session has expired; without a user the call simply fails. The caller always hears a failure
    /// unless the session-expiry handling takes over.
    /// </summary>
    protected virtual void ResponseStatus401()
    {
        if (Settings.Store.GetInt("GransolFacebookUser", 0) == 1)
        {
            NetServices.Account.FBTokenExpiration(false);
            Fail(false);
        }
        else if (NetworkID.UserID.Length > 0)
        {
            SessionExpiration();
        }
        else
        {
            Fail(false);
        }
    }

    // ------------------------------------------------------------------ outcomes

    /// <summary>Reports success once; later outcomes of this request are ignored.</summary>
    protected void Succeed(string? payload = null)
    {
        if (_outcomeGiven) return;
        _outcomeGiven = true;
        OnCallSucceed?.Invoke(_restType, payload ?? _responseData);
    }

    /// <summary>Reports failure once; later outcomes of this request are ignored.</summary>
    protected void Fail(bool updateConnection)
    {
        if (_outcomeGiven) return;
        _outcomeGiven = true;
        OnCallFailed?.Invoke(_restType, updateConnection);
    }

    protected static void OpenDialog(NetDialog dialog) => NetServices.Dialogs.Open(dialog);

    protected static void SimpleDialog(string key, Action<string>? button) =>
        OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Simple, key, Button1: button));

    // ------------------------------------------------------------------ fields and signing

    /// <summary>
    /// Adds one form field. A missing or empty value refuses the request (it is still written to the form,
    /// the trace and the digest). Field names are fixed protocol names: letters, digits and "_".
    /// </summary>
    public void AddField(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (_sent) throw new InvalidOperationException("The request was already sent.");
        foreach (var c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                throw new ArgumentException($"'{key}' is not a protocol field name.", nameof(key));
        if (string.IsNullOrEmpty(value)) _isNull = true;
        _form.AddField(key, value ?? "");
        _params += key + ":" + value + "|";
        if (!CredentialFields.Contains(key)) _reportTrace.Append(key).Append(':').Append(value).Append('|');
        if (_xMethodVersion == "2")
        {
            var encoded = LowercaseUrlEncode(value ?? "");
            _xMethodParams = _xMethodParams.Length == 0 ? key + "=" + encoded : _xMethodParams + "&" + key + "=" + encoded;
        }
    }

    /// <summary>RFC 3986 escaping with the two digits of every escape in lower case ("%2f", never "%2F").</summary>
    public static string LowercaseUrlEncode(string value)
    {
        var escaped = EscapeDataStringInGroups(value);
        var chars = escaped.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] != '%') continue;
            if (i + 1 < chars.Length) chars[i + 1] = char.ToLowerInvariant(chars[i + 1]);
            if (i + 2 < chars.Length) chars[i + 2] = char.ToLowerInvariant(chars[i + 2]);
            i += 2;
        }
        return new string(chars);
    }

    /// <summary>Escapes a text as a URI data string in pieces of 2000 characters (never splitting a surrogate pair).</summary>
    public static string EscapeDataStringInGroups(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        const int piece = 2000;
        var sb = new StringBuilder(value.Length + 16);
        var start = 0;
        while (start < value.Length)
        {
            var length = Math.Min(piece, value.Length - start);
            if (length == piece && start + length < value.Length && char.IsHighSurrogate(value[start + length - 1])) length--;
            sb.Append(Uri.EscapeDataString(value.AsSpan(start, length)));
            start += length;
        }
        return sb.ToString();
    }

    /// <summary>Adds the kind's fields, then the headers and the digest for the current time.</summary>
    public void Start()
    {
        if (_started) throw new InvalidOperationException("A request is started once.");
        _started = true;
        _retryCount = 0;
        Initialize();
        PlatformDebugConsole.Print("URL = " + LogUrl);
        Sign((long)Utilities.GetUTCTimeStamp());
    }

    /// <summary>Builds the headers for a time stamp (seconds since 1970, UTC) and the encoded body.</summary>
    internal void Sign(long timestamp)
    {
        _headers.Clear();
        _headers.Add(new("Content-Type", WebForm.ContentType));
        _headers.Add(new("User-Agent", "Mobile Orvel-App " + Constants.OS));
        var ts = timestamp.ToString(CultureInfo.InvariantCulture);
        var secret = Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, _encryptedXNetworkSecret);
        var input = (timestamp & 1) == 1
            ? _url + _xMethodParams + ts + secret
            : ts + _url + _xMethodParams + secret;
        _headers.Add(new("X-Timestamp", ts));
        _headers.Add(new("X-Orvel-Digest", CryptoSHAHashHelper.getHashSha256(input)));
        _headers.Add(new("X-Orvel-Digest-Version", _xMethodVersion));
        _headers.Add(new("X-Orvel-App-Version", APP_VERSION_HEADER));
        _rawData = _form.Data;
    }

    /// <summary>True when the request must not be sent: an empty field, or a missing app identity it needs.</summary>
    public bool CheckNullAndEmpty() =>
        _isNull || (_isNeedToken && (NetworkID.AppID.Length == 0 || NetworkID.AppToken.Length == 0));

    // ------------------------------------------------------------------ the exchange

    /// <summary>Starts the wait on the persistent timer host.</summary>
    internal void Run() => _task = NetServices.StartTask(WaitForRequest(), "request " + _restType);

    /// <summary>Posts the request and waits for its answer once per frame, up to the time-out.</summary>
    public IEnumerator WaitForRequest()
    {
        if (!_started) throw new InvalidOperationException("Start the request before waiting for it.");
        _inWait = true;
        try
        {
            var elapsed = 0f;
            _timeout = ChooseTimeout(_restType, NetServices.Shell.CurrentPanel);
            RecordDataMissing();
            var www = WebRequest.Post(_url, _form);
            _www = www;
            _sent = true;
            foreach (var (name, value) in _headers)
                if (!string.IsNullOrEmpty(name) && value is not null)
                    www.SetRequestHeader(name, value);
            www.Send();
            while (!www.IsDone && elapsed < _timeout)
            {
                _inWait = false;
                yield return null;
                _inWait = true;
                if (_outcomeGiven || _www != www) yield break; // stopped from outside
                elapsed += Time.UnscaledDeltaTime;
            }
            var transportError = www.IsDone && www.Result is not (WebRequestResult.Success or WebRequestResult.ProtocolError);
            if (transportError) RecordNetworkError(www.Error ?? www.Result.ToString());
            if (!www.IsDone || transportError)
            {
                Guard(ReceivedTimeOutErrorAction);
                yield break;
            }
            var body = www.Text;
            var status = (int)www.ResponseCode;
            Guard(() => SetData(body, status));
        }
        finally
        {
            _inWait = false;
            _www?.Dispose();
            _www = null;
        }
    }

    /// <summary>The wait limit: on the game-over panel 5 s for the leaderboard submissions and 3 s for
    /// everything else; 10 s on every other panel.</summary>
    public static float ChooseTimeout(REST kind, NetPanel panel)
    {
        if (panel != NetPanel.GAMEOVER) return TIMEOUT;
        return kind is REST.ADD_USER_SCORE_LB or REST.ADD_USER_SCORE_PA_LB ? TIMEOUT_LEADER : TIMEOUT_GAMEOVER;
    }

    /// <summary>Runs a handler; an exception inside it is logged and the call fails instead of hanging.</summary>
    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            Log.Exception(e, "request " + _restType);
            Fail(false);
        }
    }

    private void ReceivedTimeOutErrorAction()
    {
        if (_restType is REST.GET_CURRENT_COUNTDOWN or REST.DEPOSIT_BANK or REST.WITHDRAW_BANK)
        {
            Fail(true);
            StopRequest();
        }
        else
        {
            RetryCall();
        }
    }

    /// <summary>Stops the wait and aborts and frees the exchange.</summary>
    public void StopRequest()
    {
        var www = _www;
        _www = null;
        www?.Dispose();
        if (!_inWait && _task is { IsDone: false } task) task.Stop();
    }

    /// <summary>Runs the kind's failure-status handling (tests: the base reaches it only for the error report).</summary>
    internal void DriveFailedStatus() => ResponseStatusFailed();

    /// <summary>Counts an attempt; no request is ever sent again, so this ends in the no-internet handling.</summary>
    public void RetryCall()
    {
        StopRequest();
        _retryCount += 1;
        if (_retryCount < MAX_RETRY)
            _task = NetServices.StartTask(WaitForRequest(), "request " + _restType);
        else
            ResponseStatusNoInternet();
    }

    // ------------------------------------------------------------------ the reply

    /// <summary>Parses a reply and dispatches it on the status and the result code.</summary>
    public void SetData(string? text, int status)
    {
        _statusCode = status;
        _responseCode = -1;
        _serverCode = null;
        _responseData = "";
        _timeStamp = -1;
        var readable = string.IsNullOrEmpty(text) || TryParseReply(text);
        StopRequest();

        if (status is not (200 or 401 or 412))
        {
            if (_restType == REST.BACKUP) ResponseStatusFailed();
            else SendErrorReport();
            return;
        }
        if (status == 401)
        {
            ResponseStatus401();
            return;
        }
        if (!readable)
        {
            // Not the reply array: nothing can be read from it, but the caller must hear the failure.
            PlatformDebugConsole.PrintError("Unreadable reply for " + _restType + " (status " + status + ")");
            Fail(false);
            return;
        }
        if (status == 412)
        {
            CheckFailed412(_responseCode);
        }
        else if (_responseCode < 0)
        {
            _responseCode = _responseCode == int.MinValue ? int.MaxValue : -_responseCode;
            CheckFailed412(_responseCode);
        }
        else
        {
            ResponseStatus200();
        }
    }

    private bool TryParseReply(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array) return false;
            var count = root.GetArrayLength();
            if (count == 0) return true;
            var first = root[0];
            if (first.ValueKind != JsonValueKind.Object) return false;
            var section = ServerJson.Read<CodeSection>(first.GetRawText());
            if (!first.TryGetProperty("code", out _)) return false;
            _responseCode = section.code;
            _serverCode = section.code;
            if (count >= 2)
            {
                var payload = root[1];
                _responseData = payload.ValueKind == JsonValueKind.String ? payload.GetString() ?? "" : payload.GetRawText();
            }
            if (count >= 3 && TryReadTime(root[count - 1], out var ts)) _timeStamp = ts;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryReadTime(JsonElement e, out long value)
    {
        value = -1;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt64(out value)) return true;
            if (e.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) < 9e18) { value = (long)d; return true; }
            return false;
        }
        return e.ValueKind == JsonValueKind.String
               && long.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Session-expiry codes, the error-report code 12, or the kind's refusal handler.</summary>
    protected void CheckFailed412(int code)
    {
        switch (code)
        {
            case 10 or 11 or 20 or 30 or 40 or 50:
                SessionExpiration();
                break;
            case 12:
                if (_restType == REST.BACKUP) ResponseStatusFailed();
                else SendErrorReport();
                break;
            default:
                ResponseStatus412();
                break;
        }
    }

    /// <summary>Sends the error report of this call and tells the caller the call failed.</summary>
    private void SendErrorReport()
    {
        NetworkCommunication.Instance.SecondaryBackup(issue500);
        Fail(false);
    }

    /// <summary>The session has expired: handled once until the data is reset.</summary>
    protected void SessionExpiration()
    {
        _outcomeGiven = true; // the session-expiry handling replaces this call's outcome
        var facade = NetworkCommunication.Instance;
        if (facade.isSessionExpired) return;
        facade.isSessionExpired = true;
        var shell = NetServices.Shell;
        if (shell.IsIntroScene)
        {
            NetworkCommunication.DestroyAllObjectsAndReStart(true);
        }
        else if (shell.LastPanel is NetPanel.LOGIN_CHOICE or NetPanel.LOGIN_EMAIL or NetPanel.REGISTER_EMAIL)
        {
            NetworkCommunication.ResetAllData(true);
            facade.ReConnectionCallback(true);
        }
        else
        {
            NetServices.Dialogs.HideLoader();
            OpenDialog(new NetDialog(NetPopup.SESSION_EXPIRED, NetDialogText.Special, "session_expired", Button1: _ =>
            {
                NetworkCommunication.ResetAllData(true);
                NetServices.Shell.OpenPanelOnMainScene(NetPanel.LOGIN_CHOICE);
            }));
        }
    }

    /// <summary>The error-report text: address, versions, status, result code, platform and the field trace
    /// without the credential fields.</summary>
    public string issue500 =>
        _url + "|version=" + PLATFORM_VERSION + "|statusCode=" + _statusCode.ToString(CultureInfo.InvariantCulture)
        + "|responseCode=" + _responseCode.ToString(CultureInfo.InvariantCulture) + "|platform=" + Constants.OS + "|" + _reportTrace;

    /// <summary>The app-registration value: MD5 of the fixed prefix, the device id and the fixed suffix.</summary>
    public static string GetSecret() =>
        MD5Wrapper.Md5Sum(AppConfig.Require(AppConfig.RegistrationPrefix) + NetworkCommunication.GetUniqueIdentifier()
                          + AppConfig.Require(AppConfig.RegistrationSuffix));

    /// <summary>The refusal of an e-mail login or registration: the half-stored user identity goes, then a dialog.</summary>
    protected void LoginEmailFailed()
    {
        NetworkID.DeleteID(NetworkID.USER_ID_KEY);
        NetworkID.DeleteID(NetworkID.USER_ACCESS_TOKEN_KEY);
        Action<string> button = _ => Fail(false);
        if (_responseCode == 6) SimpleDialog("err_email_used_by_facebook", button);
        else OpenDialog(new NetDialog(NetPopup.EMAIL_FAIL, NetDialogText.Special, _responseCode == 1 ? "email_invalid" : "email_failed", Button1: button));
    }

    private void RecordDataMissing()
    {
        if (_params.Contains("null", StringComparison.Ordinal)) NetworkID.RecordAnyIncorrectEmptyKey(_restType.ToString());
        if (_rawData.Length == 0) PlatformDebugConsole.PrintError("RAW DATA MISSING = " + LogUrl);
    }

    private void RecordNetworkError(string error)
    {
        PlatformDebugConsole.PrintError(error + " " + LogUrl);
        NetServices.Analytics.Record("RecordNetwrokCallError", error, _restType.ToString());
    }

    // ------------------------------------------------------------------ helpers for the kinds

    /// <summary>Adds the user access token ("token"); an empty one is reported and refuses the request.</summary>
    protected void AddTokenField()
    {
        var token = NetworkID.UserAccessToken;
        if (token.Length == 0) NetworkID.RecordAnyIncorrectEmptyKey(_restType.ToString());
        AddField("token", token);
    }

    /// <summary>MD5 (lower-case hex) of the parts joined without separators.</summary>
    protected static string Key(params string?[] parts) => MD5Wrapper.Md5Sum(string.Concat(parts));

    /// <summary>The current pot's id, or "void-pot".</summary>
    protected static string PotName() => NetServices.Economy.CurrentPotId is { Length: > 0 } id ? id : VOID_POT;

    /// <summary>The current pot's id as a key part, or "_".</summary>
    protected static string PotKeyPart() => NetServices.Economy.CurrentPotId is { Length: > 0 } id ? id : NetworkCommunication.SUFFIX;

    /// <summary>"1" for a guest (a stored guest id), "2" otherwise.</summary>
    protected static string GuestFlag() => Settings.Store.GetString("GransolGuestID", "").Length > 0 ? "1" : "2";

    private static string EncryptedSecret()
    {
        lock (SecretGate)
            return _cachedSecret ??= Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, AppConfig.Require(AppConfig.DigestSecret));
    }

    /// <summary>Forgets the enciphered secret (tests that change the configuration).</summary>
    internal static void ResetSecret()
    {
        lock (SecretGate) _cachedSecret = null;
    }
}
