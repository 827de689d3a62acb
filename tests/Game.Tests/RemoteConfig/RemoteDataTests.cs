/*
 * Checks the encrypted reply stored in the repository from two sides. One test rebuilds the reply
 * from the source and the CDN folder and compares it with the decrypted file; the other passes the
 * same file through GameVariableAPI, the game's own decoder, and looks up variables by name. Both
 * start from Root, so the repository must be findable from the test's base directory.
 */
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.RemoteConfig;

/// <summary>The built-in reply is what the data tool makes of its source and the built-in files today.</summary>
public sealed class RemoteDataTests
{
    private static string Root => RemoteDataBuilder.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository not found");

    [Fact]
    public void The_built_in_reply_lists_every_built_in_file_with_its_current_digest()
    {
        string root = Root;
        JsonObject expected = RemoteDataBuilder.BuildReply(RemoteDataBuilder.ReadSource(root), Path.Combine(root, RemoteDataBuilder.CDN_FOLDER));
        string cipher = File.ReadAllText(Path.Combine(root, RemoteDataBuilder.REPLY_FILE));
        // A null from DecryptData becomes the JSON text "null", which parses to no object, so the
        // exception below is thrown with its own message.
        JsonObject shipped = JsonNode.Parse(CryptoUtil.DecryptData(cipher) ?? "null") as JsonObject
            ?? throw new Xunit.Sdk.XunitException("the built-in reply does not decrypt with the configured key");
        // Property order inside objects does not matter to DeepEquals, but the order of array
        // entries such as "files" does.
        Assert.True(JsonNode.DeepEquals(expected, shipped),
            "The built-in reply is stale: run `dotnet run --project tools/RemoteData` after changing a built-in configuration file or its source.");
        Assert.Contains(shipped["files"]!.AsArray(), f => f!["name"]!.GetValue<string>() == "LocalizationCSV.csv" && f["isRequiredOnLaunch"]!.GetValue<string>() == "1");
    }

    [Fact]
    public void The_built_in_reply_is_a_good_reply_with_every_variable_the_game_reads()
    {
        string cipher = File.ReadAllText(Path.Combine(Root, RemoteDataBuilder.REPLY_FILE));
        JsonObject reply = GameVariableAPI.DecodeReply(System.Text.Encoding.UTF8.GetBytes(cipher))!;
        JsonObject vars = reply["gameVariables"]!.AsObject();
        foreach (string name in new[] { "ReviveTimer", "FreePowerupCount", "Legal_Age", "Branding", "forceUpdateConfig", "KT_PLUGINS_KTA_CONFIG_DATA", "BYTE_BREW_DISABLE", "Free_Tokens", "MissionSkipBasePrice" })
            Assert.True(vars.ContainsKey(name), name);
        // This variable is a string that itself holds JSON, so it is parsed a second time;
        // malformed text throws here.
        Assert.NotNull(JsonNode.Parse(vars["forceUpdateConfig"]!.GetValue<string>()));
    }
}
