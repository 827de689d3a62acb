using System.Text;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;
using static Brakkon.Online.OnlineJson;

namespace Brakkon.KTPlugins.ReedemRewardAPI;

/// <summary>What went wrong with a code; the description is what the player is told when the service gave no text.</summary>
public enum Error
{
    None = 0,
    E000 = 1,
    E001 = 2,
    E002 = 3,
    E003 = 4,
}

public static class ErrorText
{
    public static string Description(Error e) => e switch
    {
        Error.E000 => "Error in Network Connection",
        Error.E001 => "Invalid Request, Parameter missing",
        Error.E002 => "Entry Not Present In Database",
        Error.E003 => "Reward Already Claimed",
        _ => "",
    };
}

/// <summary>
/// The outcome of one code. Every setter writes through to the plugin store at once under the code's
/// own keys, so the verdict of a code outlives the attempt.
/// </summary>
public sealed class ReedemRewardData
{
    private readonly string _code;
    private string? developerData;
    private string errorDesc = "";
    private Error errorCode;
    private bool isError;
    private bool isCollected;

    private string K(string suffix) => "kt_" + _code + suffix;

    public ReedemRewardData(string code)
    {
        _code = code;
        isError = true;
        KTPlayerPref.SetString("kt_" + code, code);
        isCollected = KTPlayerPref.GetBool(K("_RedeemReward_IsCollected"), false);
        developerData = KTPlayerPref.HasKey(K("_RedeemReward_DeveloperData")) ? KTPlayerPref.GetString(K("_RedeemReward_DeveloperData"), "") : null;
        isError = KTPlayerPref.GetBool(K("_RedeemReward_IsError"), false);
        ErrorCode = (Error)KTPlayerPref.GetInt(K("_ErrorCode"), 0);
    }

    public string Id => _code;

    public string? DeveloperData
    {
        get => developerData;
        set
        {
            developerData = value;
            if (value == null) KTPlayerPref.DeleteKey(K("_RedeemReward_DeveloperData"));
            else KTPlayerPref.SetString(K("_RedeemReward_DeveloperData"), value);
        }
    }

    public string ErrorDesc { get => errorDesc; set => errorDesc = value ?? ""; }

    public Error ErrorCode
    {
        get => errorCode;
        set
        {
            errorCode = value;
            KTPlayerPref.SetInt(K("_ErrorCode"), (int)value);
            IsError = true;
            if (value > 0 && errorDesc.Length == 0) errorDesc = ErrorText.Description(value);
        }
    }

    public bool IsError
    {
        get => isError;
        set { isError = value; KTPlayerPref.SetBool(K("_RedeemReward_IsError"), value); }
    }

    public bool IsCollected
    {
        get => isCollected;
        set { isCollected = value; KTPlayerPref.SetBool(K("_RedeemReward_IsCollected"), value); }
    }

    public bool DidSendAckToServer
    {
        get => KTPlayerPref.GetBool(K("_RedeemReward_DidSendAckToServer"), false);
        set => KTPlayerPref.SetBool(K("_RedeemReward_DidSendAckToServer"), value);
    }

    /// <summary>A valid verdict: no error and no stale code or text of an earlier failed attempt.</summary>
    internal void MarkValid(string data)
    {
        errorCode = Error.None;
        KTPlayerPref.SetInt(K("_ErrorCode"), 0);
        errorDesc = "";
        IsError = false;
        DeveloperData = data;
    }

    public override string ToString() => new JsonObject
    {
        ["Id"] = Id,
        ["DeveloperData"] = developerData,
        ["IsCollected"] = isCollected,
        ["IsError"] = isError,
        ["ErrorCode"] = errorCode.ToString(),
        ["ErrorDesc"] = errorDesc,
        ["DidSendAckToServer"] = DidSendAckToServer,
    }.ToJsonString();
}

/// <summary>
/// Checks a redeem code: answered from the device's store when this code was claimed here, else by the
/// redeem service (sealed replies, 20 s time-out), then acknowledged once its caller marked the reward
/// collected (stored). A code that is not a plain
/// code (letters, digits, dashes; at most <see cref="MaxCodeLength"/>) is refused before anything is
/// stored or sent.
/// </summary>
public sealed class ReedemReward
{
    public delegate void ReedemRewardDelegate(ReedemRewardData result);

    public const string KEY_JSON_UNIQUE_ID = "uniqueId";
    public const string KEY_JSON_GAME_ID = "gameId";
    public const string KEY_JSON_REDEEM_ID = "redeemId";
    public const string KEY_JSON_REQUEST_TYPE = "requestType";
    public const string KEY_JSON_STATUS = "status";
    public const string KEY_JSON_DEVELOPER_DATA = "developerData";
    public const string KEY_JSON_ERROR_CODE = "code";
    public const string KEY_JSON_ERROR_MSG = "message";

    public const int MaxCodeLength = 24;

    private static bool s_urlLogged;
    static ReedemReward() => ProcessState.Register(() => s_urlLogged = false);

    private ReedemRewardData result = null!;

    private static string Url
    {
        get
        {
            string url = OnlineFeatureAddresses.RedeemUrl;
            if (!s_urlLogged) { s_urlLogged = true; KTPluginsLogs.Log("Url for Reedem reward API: " + url); }
            return url;
        }
    }

    /// <summary>The code as the service knows it (trimmed, upper case), or null when it is not a plain code.</summary>
    public static string? Normalise(string? id)
    {
        if (id == null) return null;
        string code = id.Trim().ToUpperInvariant();
        if (code.Length == 0 || code.Length > MaxCodeLength) return null;
        foreach (char c in code)
            if (!(c is >= 'A' and <= 'Z' or >= '0' and <= '9' or '-')) return null;
        return code;
    }

    /// <summary>Checks <paramref name="id"/>; false (nothing stored, nothing sent, a log line) for a code that is not a plain code.</summary>
    public static bool Reedem(string? id, ReedemRewardDelegate? delegateMethod)
    {
        string? code = Normalise(id);
        if (code == null)
        {
            string shown = id == null ? "null" : id.Length > 40 ? id[..40] + "..." : id;
            KTPluginsLogs.LogImportant("Reedem Reward: refused a code that is not a plain code (" + (id?.Length ?? 0) + " characters): " + shown);
            return false;
        }
        KTPluginsLogs.Log("Start calling Reedem Reward");
        var attempt = new ReedemReward { result = new ReedemRewardData(code) };
        attempt.Start(delegateMethod);
        return true;
    }

    private void Start(ReedemRewardDelegate? done)
    {
        try
        {
            KTPluginsLogs.Log(result.Id + ", Is reward Exist in Storage: true");
            bool local = false;
            if (result.ErrorCode == Error.E003) { KTPluginsLogs.Log("Reward Already Collected"); local = true; }
            else if (result.IsCollected) { KTPluginsLogs.Log("Is reward collected: true"); result.ErrorCode = Error.E003; local = true; }
            if (local) { KTPluginsLogs.Log("Is Local reward valid true"); Finish(done); return; }
            if (Util.IsNetworkAvailable())
            {
                KTPluginsLogs.Log("Start Checking Reedem Data from server");
                Check(done);
                return;
            }
            result.ErrorCode = Error.E000;
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "Reedem Reward");
            result.ErrorCode = Error.E000;
        }
        Finish(done);
    }

    private string Body(bool check)
    {
        var o = new JsonObject
        {
            [KEY_JSON_UNIQUE_ID] = DeviceInfoManager.GetDeviceUniqueIdentifier() ?? "",
            [KEY_JSON_GAME_ID] = PluginsManager.gameId,
            [KEY_JSON_REDEEM_ID] = result.Id,
        };
        if (check) o[KEY_JSON_REQUEST_TYPE] = "reedemReward";
        string json = o.ToJsonString();
        KTPluginsLogs.Log("Data To Send: " + json);
        return json;
    }

    private void Check(ReedemRewardDelegate? done)
    {
        OnlineRequests.PostJson(Url, Body(check: true), (bytes, error) =>
        {
            if (bytes == null)
            {
                KTPluginsLogs.Log("Error in Network Connection: " + error);
                result.ErrorCode = Error.E000;
            }
            else
            {
                KTPluginsLogs.Log("Start parsing Serevr Data");
                Parse(Encoding.UTF8.GetString(bytes));
            }
            Finish(done);
        }, "Reedem Reward->>");
    }

    /// <summary>The service's sealed reply as a JSON object, or null.</summary>
    private static JsonObject? Open(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) return null;
        string? plain = CryptoUtil.DecryptData(reply);
        if (string.IsNullOrEmpty(plain)) return null;
        try { return StrictJson.ParseNode(plain) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    private void Parse(string reply)
    {
        KTPluginsLogs.Log("ParseServerResponse->>Server response: " + (reply.Length > 200 ? reply[..200] + "..." : reply));
        JsonObject? o = Open(reply);
        string? status = o == null ? null : TextOrJson(o[KEY_JSON_STATUS]);
        if (o == null || status == null) { KTPluginsLogs.Log("ParseServerResponse->>reply is not a sealed JSON object with a status; nothing changed"); return; }
        status = status.ToLowerInvariant();
        KTPluginsLogs.Log("ParseServerResponse->>Status : " + status);
        try
        {
            if (status == "ok") result.MarkValid(TextOrJson(o[KEY_JSON_DEVELOPER_DATA]) ?? "");
            else if (status == "error")
            {
                result.IsError = true;
                result.ErrorDesc = TextOrJson(o[KEY_JSON_ERROR_MSG]) ?? "";
                if (o[KEY_JSON_ERROR_CODE] is { } codeNode)
                {
                    string? name = TextOrJson(codeNode);
                    if (name != null && Enum.TryParse(name, ignoreCase: false, out Error e) && Enum.IsDefined(e)) result.ErrorCode = e;
                    else { KTPluginsLogs.Log("ParseServerResponse->>unknown error code " + name); result.ErrorCode = Error.E000; }
                }
            }
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "ParseServerResponse");
            result.ErrorCode = Error.E000;
        }
    }

    private void Finish(ReedemRewardDelegate? done)
    {
        if (result.IsCollected) result.DeveloperData = null;
        KTPluginsLogs.Log("Returning Reward Result to Developer: " + result);
        done?.Invoke(result);
        // the service marks the code claimed on the acknowledgement: it is sent only once the game
        // has stored what the code paid (it then marks the result collected), or a kill before the
        // save, or a payload the game cannot pay, would lose the code's reward for good
        if (result.IsCollected) SendAck();
        else KTPluginsLogs.Log("No ack to Server, the reward is not stored as collected");
    }

    private void SendAck()
    {
        KTPluginsLogs.Log("Call Ack Sending to Server");
        if (result.IsError || result.DidSendAckToServer || !Util.IsNetworkAvailable())
        {
            KTPluginsLogs.Log("No ack to Server, Ack Already Send or ID Have Error");
            return;
        }
        KTPluginsLogs.Log("Start Ack Sending to Server");
        ReedemRewardData r = result;
        OnlineRequests.PostJson(Url, Body(check: false), (bytes, error) =>
        {
            string? text = bytes == null ? null : Encoding.UTF8.GetString(bytes);
            KTPluginsLogs.Log("Ack Response from Server: " + (text ?? error));
            // confirmed only by a sealed reply whose status is "ok"
            JsonObject? o = Open(text);
            r.DidSendAckToServer = o != null && string.Equals(TextOrJson(o[KEY_JSON_STATUS]), "ok", StringComparison.OrdinalIgnoreCase);
        }, "Reedem Reward Ack->>");
    }
}
