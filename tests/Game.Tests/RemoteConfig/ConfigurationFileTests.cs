/*
 * Serves configuration files from a local service and checks what start-up writes to the download
 * folder and what the readers return. InitializeAsync starts the service before each test. Offer
 * then stores a payload and adds a file record whose flags tell the client how to unpack it. Files
 * are offered before Launch, because start-up reads the list; only the change query publishes one
 * afterwards. RunStartUp or RunUntil must then step frames, as downloads and callbacks finish over
 * several of them.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Services;

namespace Brakkon.Tests.RemoteConfig;

/// <summary>How configuration files travel (flags, encodings), their order, and what readers get.</summary>
public sealed class ConfigurationFileTests : IAsyncLifetime
{
    private readonly StartupFixture _app = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private RemoteConfigHost _service = null!;

    public async Task InitializeAsync() => _service = await _app.StartServiceAsync();

    public async Task DisposeAsync() => await _app.DisposeAsync();

    private static byte[] Zlib(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The inner block closes the zlib stream before ToArray; its last bytes are written on
        // closing, and without them the payload would be cut short.
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return buffer.ToArray();
    }

    private static byte[] Encrypt(byte[] data)
    {
        using Aes aes = Aes.Create();
        // Key and IV are taken as ASCII, one byte per character, so their text lengths must be
        // valid AES sizes: 16, 24 or 32 for the key and 16 for the IV.
        aes.Key = Encoding.ASCII.GetBytes(PluginSecrets.AesKey!);
        return aes.EncryptCbc(data, Encoding.ASCII.GetBytes(PluginSecrets.AesIv!), PaddingMode.PKCS7);
    }

    private void Offer(string name, byte[] payload, string plain, JsonNode? encrypted, JsonNode? compressed, JsonNode? inBytes, JsonNode? required) =>
        Offer(name, payload, Encoding.UTF8.GetBytes(plain), encrypted, compressed, inBytes, required);

    /// <summary>
    /// Stores the payload under a name of its own and ties it to the listed name by the record
    /// alone. The digest is that of the plain bytes, so the client can check it only after
    /// decrypting and inflating.
    /// </summary>
    private void Offer(string name, byte[] payload, byte[] plain, JsonNode? encrypted, JsonNode? compressed, JsonNode? inBytes, JsonNode? required)
    {
        _service.Service.PutUnlistedFile("payload-" + name, payload);
        var record = new JsonObject
        {
            ["name"] = name,
            ["cdnUrl"] = _service.BaseUrl + RemoteConfigService.FilesPath + "payload-" + name,
            ["md5"] = CDNFileInfo.Md5Hex(plain),
        };
        // A null flag leaves the key out of the record, which is a different case from "no".
        // JsonNode lets a test send the same flag as text, number or boolean.
        if (encrypted != null) record["isEncrypted"] = encrypted;
        if (compressed != null) record["isCompressed"] = compressed;
        if (inBytes != null) record["isContentInBytes"] = inBytes;
        if (required != null) record["isRequiredOnLaunch"] = required;
        _service.Service.AddRawFileRecord(record);
    }

    [Theory]
    [InlineData("plain", false, false, true)]
    [InlineData("plain-marked-as-text", false, false, false)]
    [InlineData("encrypted", true, false, true)]
    [InlineData("encrypted-base64", true, false, false)]
    [InlineData("compressed", false, true, true)]
    [InlineData("compressed-and-encrypted", true, true, true)]
    [InlineData("compressed-sent-as-text-while-marked-bytes", false, true, true)]
    public void Every_payload_form_arrives_as_the_plain_file(string form, bool encrypted, bool compressed, bool inBytes)
    {
        string plain = "{\"form\":\"" + form + "\"}";
        byte[] data = Encoding.UTF8.GetBytes(plain);
        // Compression comes before encryption, so the client has to decrypt first and inflate
        // second.
        if (compressed) data = Zlib(data);
        if (encrypted) data = Encrypt(data);
        // A plain file travels as itself whatever its text flag says; the flag chooses the form of a cipher or a zlib stream.
        bool sendAsText = (!inBytes && (encrypted || compressed)) || form.EndsWith("sent-as-text-while-marked-bytes", StringComparison.Ordinal);
        if (sendAsText) data = Encoding.UTF8.GetBytes(Convert.ToBase64String(data));
        // The flags are written unevenly on purpose: "YES " has capitals and a trailing space, and
        // a file that is not compressed has no such key at all.
        Offer("Form.txt", data, plain, encrypted ? "YES " : "no", compressed ? "yes" : null, inBytes, null);

        _app.Launch(_service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.Contains("Form.txt", _app.DownloadedEvents);
        Assert.Equal(plain, File.ReadAllText(_app.CdnFolder + "Form.txt"));
        // The reader must return the downloaded text itself, whatever form it travelled in.
        Assert.Equal(plain, PluginsManager.GetFileData("Form.txt"));
    }

    [Fact]
    public void A_compressed_file_that_inflates_past_the_cap_is_refused_unwritten_and_fetched_again_next_time()
    {
        // packed zeros inflate a thousandfold: four times the cap from a few dozen kilobytes
        byte[] zeros = new byte[4 * Util.MaxInflatedBytes];
        byte[] bomb = Zlib(zeros);
        // Guards the test's own premise: the download is under a 500th of its inflated size, so
        // only a limit on the output can stop it.
        Assert.True(bomb.Length < zeros.Length / 500);
        // The digest offered is the true one of the inflated bytes, so the refusal must come from
        // the size and not from a mismatch.
        Offer("Packed.txt", bomb, zeros, null, "yes", true, null);

        _app.Launch(_service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.True(_app.Logged("DecompressBytes->>refused: the inflated zlib stream is larger than " + Util.MaxInflatedBytes + " bytes"), _app.Tail());
        Assert.DoesNotContain("Packed.txt", _app.DownloadedEvents);
        Assert.False(File.Exists(_app.CdnFolder + "Packed.txt"));
        // A stored "0" equals no MD5 text, so the file counts as changed at the next launch and is
        // fetched again.
        Assert.Equal("0", KTPlayerPref.GetString("Packed.txt" + CDNFileInfo.LOCAL_MD5_SUFFIX, ""));
        Assert.Null(PluginsManager.GetFileData("Packed.txt"));
        // the other files came as they do
        Assert.Contains("BackendConfig.txt", _app.DownloadedEvents);

        // right at the cap still inflates
        Assert.Equal(Util.MaxInflatedBytes, Util.DecompressBytes(Zlib(new byte[Util.MaxInflatedBytes]))!.Length);
    }

    /// <summary>
    /// The text "1" counts, with or without a trailing space, and so does the number 1 in the body;
    /// a JSON true, which the null case stands for, does not.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("1 ", true)]
    [InlineData(null, false)]
    public void Required_marks_by_text_and_number(string? text, bool required)
    {
        Offer("A.txt", "a"u8.ToArray(), "a", null, null, true, text == null ? (JsonNode?)true : text);
        Offer("B.txt", "b"u8.ToArray(), "b", null, null, true, 1);
        _app.Launch(_service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.Equal(required, GameVariableAPI.GetFileInfo("A.txt")!.isRequiredOnLaunch);
        Assert.True(GameVariableAPI.GetFileInfo("B.txt")!.isRequiredOnLaunch);
        // Every required file comes before every other one.
        var events = _app.DownloadedEvents;
        // Positions are those in the download events. A file that never arrived has index -1,
        // which makes the minimum of the others -1 and fails the check, so this also proves that
        // they all came.
        int lastRequired = GameVariableAPI.GetAllRequiredFilesInfo()!.Max(f => events.IndexOf(f.name));
        int firstOther = GameVariableAPI.GetAllFilesInfo()!.Where(f => !f.isRequiredOnLaunch).Min(f => events.IndexOf(f.name));
        Assert.True(lastRequired < firstOther, string.Join(",", events));
    }

    [Fact]
    public void A_failed_required_file_holds_the_others_back_and_the_next_launch_tries_again()
    {
        // The address leads to a file the service does not hold, so the download fails and the
        // required set stays incomplete.
        var record = new JsonObject { ["name"] = "Missing.txt", ["cdnUrl"] = _service.BaseUrl + RemoteConfigService.FilesPath + "Nope", ["md5"] = "00", ["isRequiredOnLaunch"] = "1" };
        _service.Service.AddRawFileRecord(record);
        _app.Launch(_service.VariablesUrl);
        // Waits until at least two files have been asked for; the 30 frames after it give an
        // optional download the chance to start if nothing held it back.
        Assert.True(_app.RunUntil(() => _app.InQualityCheck && _service.Service.FileRequests >= 2));
        _app.Host.RunFrames(30);
        Assert.False(GameBalancingPlugin.IsAllRequiredFilesDownload);
        // The "0" marks the file as still to be fetched at the next launch.
        Assert.Equal("0", KTPlayerPref.GetString("Missing.txt_local_md5", ""));
        Assert.DoesNotContain("BackendConfig.txt", _app.DownloadedEvents);
        // The built-in copy still answers for the file that did not come.
        Assert.Equal(File.ReadAllText(Path.Combine(StartupFixture.ResourcesRoot, "CorvantaGamesData/game_variable_api_files/cdn_files/BackendConfig.txt")).Trim(),
            PluginsManager.GetFileData("BackendConfig.txt"));
    }

    [Fact]
    public void Readers_refuse_a_name_without_an_extension_and_fall_back_to_the_built_in_copy()
    {
        _app.Launch();
        Assert.True(_app.RunUntil(() => _app.InQualityCheck));
        // The file exists with its extension, so null here comes from the incomplete name, in the
        // text reader and the byte reader alike.
        Assert.Null(PluginsManager.GetFileData("BackendConfig"));
        Assert.Null(PluginsManager.GetFileData_Bytes("BackendConfig", false));
        Assert.Null(PluginsManager.GetFileData("NotThere.txt"));
        Assert.NotNull(PluginsManager.GetFileData_Bytes("LocalizationCSV.csv", false));
        string? async = null;
        // The text is handed over through the callback in a later frame, so the test keeps
        // stepping until it has arrived.
        GameBalancingPlugin.GetFileData_Asynchronous("BackendConfig.txt", t => async = t, false);
        Assert.True(_app.RunUntil(() => async != null, maxGameSeconds: 2));
        Assert.Contains("ReviveCost", async);
    }

    [Fact]
    public void The_change_query_answers_once_whether_a_required_file_changed()
    {
        _app.Launch(_service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        // Collecting the answers in a list shows a callback that runs twice, which a single
        // variable would hide.
        var answers = new List<bool>();
        GameBalancingPlugin.IsAnyRequiredFileChangeOnServer(answers.Add);
        Assert.True(_app.RunUntil(() => answers.Count > 0));
        Assert.Equal(new[] { false }, answers);

        // The text table is a required file, so changing it on the service must turn the next
        // answer to true.
        _service.Service.PublishFile("LocalizationCSV.csv", "Key#English\nX#Y"u8.ToArray());
        GameBalancingPlugin.IsAnyRequiredFileChangeOnServer(answers.Add);
        Assert.True(_app.RunUntil(() => answers.Count > 1));
        // Ten more frames leave room for an unwanted extra answer before the list is compared.
        _app.Host.RunFrames(10);
        Assert.Equal(new[] { false, true }, answers);
    }
}
