using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.Online;
using static Brakkon.Online.OnlineJson;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// Checks the code a promotion's QR code carries with the maker's QR service and acknowledges a claim.
/// Requests and replies are sealed with the QR service's own AES pair (settings, never literals);
/// every request has the online features' 20 s time-out. A reply counts only once it is unsealed and
/// read: the check's record comes from the unsealed JSON, the acknowledgement succeeds only when that
/// JSON says "ok". Unsealed replies are never logged (they carry the claim).
/// </summary>
public static class KTQRCodeManager
{
    public delegate void OnQRCodeCheckComplete(ServerResponse? response);
    public delegate void OnQRCodeAckComplete(bool isSuccess);

    public const string CHECK_PATH = "qr";
    public const string ACK_PATH = "qrConfirmation";

    /// <summary>The longest code read from a QR code.</summary>
    public const int MaxCodeLength = 64;

    /// <summary>The largest reply unsealed (a check's reply is a few hundred bytes).</summary>
    public const int MaxReplyBytes = 64 << 10;

    /// <summary>The check's reply; JSON keys equal the field names, all text.</summary>
    public sealed class ServerResponse
    {
        public string? status;
        public string? developerData;
        public string? errorCode;
        public string? errorMessage;
        public string? qrCodeId;

        public bool IsOk => string.Equals(status, "ok", StringComparison.OrdinalIgnoreCase);

        public override string ToString() => new JsonObject
        {
            ["status"] = status,
            ["developerData"] = developerData,
            ["errorCode"] = errorCode,
            ["errorMessage"] = errorMessage,
            ["qrCodeId"] = qrCodeId,
        }.ToJsonString();
    }

    private static string Domain => ProjectManager.GetInstance()?.qrCodeUrlDomain ?? "";

    /// <summary>The code as sent (trimmed), or null when it is not a plain code: letters, digits, '-' and '_', at most <see cref="MaxCodeLength"/>.</summary>
    public static string? PlainCode(string? code)
    {
        if (code == null) return null;
        string c = code.Trim();
        if (c.Length == 0 || c.Length > MaxCodeLength) return null;
        foreach (char ch in c)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return null;
        return c;
    }

    public static void CheckQRCodeWithServer(string? url, string? email, OnQRCodeCheckComplete? callback) => CheckCodeWithServer(url, email, callback);

    /// <summary>Posts the check; the callback gets the reply's record, the empty record on a request error, null for a reply that does not unseal or read (or a code refused unsent).</summary>
    public static void CheckCodeWithServer(string? qrCode, string? email, OnQRCodeCheckComplete? callback)
    {
        _ = email; // the check does not carry it
        string? code = PlainCode(qrCode);
        if (code == null) { Refuse("CheckFromServer", qrCode); callback?.Invoke(null); return; }
        string? sealedInner = Seal(new JsonObject
        {
            ["code"] = code,
            ["uniqueId"] = DeviceInfoManager.GetDeviceUniqueIdentifier(),
            ["buildVersion"] = DeviceInfoManager.GetBuildVersion(),
            ["gameId"] = ProjectManager.GetInstance()?.GameId,
        });
        if (sealedInner == null) { callback?.Invoke(null); return; }
        string body = new JsonObject { ["data"] = sealedInner, ["type"] = "qr" }.ToJsonString();
        string url = Domain + CHECK_PATH;
        KTPluginsLogs.Log("KTQRCodeManager.CheckFromServer()->>Url: " + url + ", DataToSend: " + body.Length + " characters, Callback Method: " + (callback?.Method.Name ?? "null"));
        OnlineRequests.PostJson(url, body, (bytes, error) =>
        {
            ServerResponse? answer;
            if (bytes == null)
            {
                KTPluginsLogs.Log("KTQRCodeManager.CheckFromServer()->>Error in server Connection, Error: " + error);
                answer = new ServerResponse();
            }
            else
            {
                KTPluginsLogs.Log("KTQRCodeManager.CheckFromServer()->>Response received: " + bytes.Length + " bytes");
                answer = Read(Open(bytes, "CheckFromServer"));
                if (answer != null) KTPluginsLogs.Log("KTQRCodeManager.CheckFromServer()->>Status: " + (answer.status ?? "null"));
            }
            callback?.Invoke(answer);
        }, "KTQRCodeManager.CheckFromServer()->>");
    }

    /// <summary>Posts the acknowledgement; the callback gets true only when the service's unsealed reply says "ok".</summary>
    public static void SendAckToServer(string? qrCode, string? email, OnQRCodeAckComplete? callback)
    {
        string? code = string.IsNullOrEmpty(qrCode) ? "" : PlainCode(qrCode);
        if (code == null) { Refuse("SendAckToServer", qrCode); callback?.Invoke(false); return; }
        string? sealedInner = Seal(new JsonObject
        {
            ["gameId"] = PluginsManager.gameId,
            ["qrCodeId"] = code,
            ["country"] = KTCountryUtil.GetCountryCode(),
            ["version"] = DeviceInfoManager.GetBuildVersion(),
            ["uniqueId"] = DeviceInfoManager.GetDeviceUniqueIdentifier(),
            ["email"] = email,
        });
        if (sealedInner == null) { callback?.Invoke(false); return; }
        // the service reads this "data" as the sealed text written once more as a JSON string
        string body = new JsonObject { ["data"] = JsonValue.Create(sealedInner).ToJsonString(), ["type"] = "qr" }.ToJsonString();
        string url = Domain + ACK_PATH;
        KTPluginsLogs.Log("KTQRCodeManager.SendAckToServer()->>URL: " + url + "Data To Send: " + body.Length + " characters");
        OnlineRequests.PostJson(url, body, (bytes, error) =>
        {
            bool ok;
            if (bytes == null)
            {
                KTPluginsLogs.Log("KTQRCodeManager.SendAckToServer()->>Error in sending Ack: " + error);
                ok = false;
            }
            else
            {
                JsonObject? reply = Open(bytes, "SendAckToServer");
                ok = reply != null && string.Equals(TextOrJson(reply["status"]), "ok", StringComparison.OrdinalIgnoreCase);
                KTPluginsLogs.Log("KTQRCodeManager.SendAckToServer()->>Ack Send: " + (ok ? "ok" : "refused (" + (reply == null ? "unreadable reply" : TextOrJson(reply["status"]) ?? "no status") + ")"));
            }
            callback?.Invoke(ok);
        }, "KTQRCodeManager.SendAckToServer()->>");
    }

    /// <summary>A check's reply as the check reads it: the record of the unsealed JSON, or null.</summary>
    public static ServerResponse? ReadCheckReply(byte[] bytes) => Read(Open(bytes ?? Array.Empty<byte>(), "CheckFromServer"));

    private static void Refuse(string method, string? code)
    {
        string shown = code == null ? "null" : code.Length > 40 ? code[..40] + "..." : code;
        KTPluginsLogs.LogImportant("KTQRCodeManager." + method + "()->>refused a code that is not a plain code (" + (code?.Length ?? 0) + " characters): " + shown);
    }

    private static string? Seal(JsonObject inner)
    {
        if (PluginSecrets.QrKey is not { } key || PluginSecrets.QrIv is not { } iv)
        {
            KTPluginsLogs.LogImportant("KTQRCodeManager: the QR service's key is not configured; nothing sent");
            return null;
        }
        return CryptoUtil.EncryptData(inner.ToJsonString(), key, iv, PaddingMode.PKCS7);
    }

    // The reply unsealed and read as a JSON object; null (one log line) for anything else.
    private static JsonObject? Open(byte[] bytes, string method)
    {
        string prefix = "KTQRCodeManager." + method + "()->>";
        if (bytes.Length == 0 || bytes.Length > MaxReplyBytes)
        {
            KTPluginsLogs.LogImportant(prefix + "refused a reply of " + bytes.Length + " bytes");
            return null;
        }
        if (PluginSecrets.QrKey is not { } key || PluginSecrets.QrIv is not { } iv) return null;
        string? plain = CryptoUtil.DecryptData(Encoding.UTF8.GetString(bytes).Trim(), key, iv, PaddingMode.PKCS7);
        if (string.IsNullOrEmpty(plain))
        {
            KTPluginsLogs.LogImportant(prefix + "the reply does not unseal");
            return null;
        }
        try
        {
            if (StrictJson.ParseNode(plain) is JsonObject o) return o;
        }
        catch (System.Text.Json.JsonException) { }
        KTPluginsLogs.LogImportant(prefix + "the unsealed reply is not a JSON object");
        return null;
    }

    private static ServerResponse? Read(JsonObject? o) => o == null ? null : new ServerResponse
    {
        status = TextOrJson(o["status"]),
        developerData = TextOrJson(o["developerData"]),
        errorCode = TextOrJson(o["errorCode"]),
        errorMessage = TextOrJson(o["errorMessage"]),
        qrCodeId = TextOrJson(o["qrCodeId"]),
    };
}
