/*
 * Lists the readers to fuzz, each as a Target holding a name, an input kind, an origin, a function
 * that makes the seed and a function that runs one input. A run function returns true when the
 * reader took the input and false when it refused or fell back; exceptions are left to reach the
 * caller. Refusal shows either in the reader's result or in Sandbox.Complained, which
 * Sandbox.BeforeInput must reset between inputs. Program builds the whole list before it calls
 * Sandbox.Enter, so whatever needs the resources or data folder belongs inside the seed and run
 * functions, not in the body of All.
 */
using System.Text;
using System.Text.Json;
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Internet;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tools.Fuzz;

/// <summary>
/// Every reader of outside data, called the way the game calls it, followed by what the game then
/// does with what it read (the track walk over a level design, the wheel's draw over its slots, ...):
/// a reader that lets bad data through to its user fails here as it would on a device.
/// </summary>
internal static class Targets
{
    /// <summary>
    /// Relative to Sandbox.ResourcesRoot. It ends in a slash because file names are appended
    /// directly, and the joined path also serves as the origin that --list prints.
    /// </summary>
    private const string Cdn = "CorvantaGamesData/game_variable_api_files/cdn_files/";

    /// <summary>
    /// Bytes that are not valid UTF-8 decode to U+FFFD instead of throwing, so a mutated input
    /// still reaches the reader and Text itself raises no exception that would look like the
    /// reader's.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    // as the plugin layer reads a file: UTF-8, a mark left in place
    private static string Text(byte[] b) => Utf8.GetString(b);

    /// <summary>
    /// The path is combined when the seed is asked for, not when the target is listed, because
    /// ResourcesRoot is still empty until Sandbox.Enter has run.
    /// </summary>
    private static Func<byte[]> Shipped(string relative) => () => File.ReadAllBytes(Path.Combine(Sandbox.ResourcesRoot, relative));

    /// <summary>
    /// Takes a function, not a string, so the text is built only when the seed is needed and
    /// listing the targets does no such work.
    /// </summary>
    private static Func<byte[]> Made(Func<string> text) => () => Utf8.GetBytes(text());

    // run answers whether the reader took the input (rather than its fallback)
    private static Target T(string name, InputKind kind, string origin, Func<byte[]> seed, Func<byte[], bool> run) => new(name, kind, origin, seed, run);

    // a reader with no fallback of its own to tell apart: it only has to come back
    private static Target T(string name, InputKind kind, string origin, Func<byte[]> seed, Action<byte[]> run) => new(name, kind, origin, seed, b => { run(b); return true; });

    // a configuration file as the game's readers get it from the remote configuration
    private static Func<byte[], bool> AsFile(Func<bool> read) => b => { Sandbox.FileText = Text(b); return read(); };

    /// <summary>
    /// Names are matched by --target as case-insensitive substrings, so "spin-wheel" selects both
    /// wheels and "remote-variables" selects both the plain and the cipher entry. Renaming a target
    /// or giving two similar names changes what a filter picks.
    /// </summary>
    public static IEnumerable<Target> All()
    {
        // ---- configuration JSON ----
        yield return T("level-design", InputKind.Json, Cdn + "LevelDesign.txt", Shipped(Cdn + "LevelDesign.txt"), b =>
        {
            if (LevelDesignHelper.Parse(Text(b), "fuzz", TrackKit.Platforms.Length, TrackKit.Scenes.Length) is not { } d) return false;
            // Only a design that parsed is walked; null from Parse has already been reported as a
            // refusal.
            Use.LevelDesign(d);
            return true;
        });
        yield return T("backend-config", InputKind.Json, Cdn + "BackendConfig.txt", Shipped(Cdn + "BackendConfig.txt"), b =>
        {
            BackendData d = BackendConfig.Parse(Text(b), "fuzz");
            // Parse hands back a usable object even for bad text, so it is used before the
            // verdict. That exercises the fallback as well, and only the logged complaint tells
            // the two apart.
            Use.Backend(d);
            return !Sandbox.Complained;
        });
        yield return T("character-table", InputKind.Json, Cdn + "CharacterInfoData.txt", Shipped(Cdn + "CharacterInfoData.txt"), b =>
        {
            if (CharacterManager.ParseTable(Text(b), "fuzz") is not { } t) return false;
            Use.Characters(t);
            return true;
        });
        yield return T("special-power-ups", InputKind.Json, Cdn + "SpecialPowerUpData.txt", Shipped(Cdn + "SpecialPowerUpData.txt"), AsFile(() =>
        {
            // A new object for each input, so its data cannot be left over from the one before. It
            // takes no text argument; AsFile has put the input in Sandbox.FileText.
            var d = new SpecialPowerUpData();
            d.ReadDataFromPlugin();
            Use.SpecialPowerUps(d.data);
            return !Sandbox.Complained;
        }));
        yield return T("free-skin-trials", InputKind.Json, Cdn + FreeSkinViaAdManager.ConfigFile, Shipped(Cdn + FreeSkinViaAdManager.ConfigFile), AsFile(() =>
        {
            FreeSkinViaAdManager m = FreeSkinViaAdManager.Instance;
            // The manager is one shared instance. Without this reset, a configuration kept from an
            // earlier input could make a refused file count as taken.
            m.freeSkinViaAd = null;
            m.ReadData();
            if (m.freeSkinViaAd is not { } config) return false;
            // what the character screen and the physics step then ask of every look
            for (int c = 0; c < config.Characters.Count; c++)
                for (int k = 0; k < (config.Characters[c]?.Character.Count ?? 0); k++)
                {
                    // Called for its effect, as the result is dropped: the calls on the next line
                    // take no index, so the look has to be chosen first.
                    m.GetCharIndex(c, k);
                    _ = m.DisplayWatchedAd() + m.TimerTextDisplay() + m.FreeSkinUnlockTimer() + m.AdButtonStatus();
                }
            m.Update();
            return true;
        }));
        // The last four characters, ".txt", are cut from the name, giving for example "spin-wheel
        // SpinWheelDataJSON".
        foreach (string wheel in new[] { "SpinWheelDataJSON.txt", "SpinWheelDataWCapJSON.txt" })
            yield return T("spin-wheel " + wheel[..^4], InputKind.Json, Cdn + wheel, Shipped(Cdn + wheel), b =>
            {
                if (SpinWheelData.Read(Text(b), "fuzz") is not { } w) return false;
                Use.Wheel(w);
                return true;
            });
        yield return T("revive-config", InputKind.Json, Cdn + "ReviveConfigData.txt", Shipped(Cdn + "ReviveConfigData.txt"), AsFile(() =>
        {
            // The result is used whether or not the reader complained, so a fallback record has to
            // withstand the same use as a good one.
            Use.Revive(ReviveConfigData.ReadDataFromPlugin());
            return !Sandbox.Complained;
        }));
        yield return T("festivals", InputKind.Json, Cdn + "FestivalsConfigData.txt", Shipped(Cdn + "FestivalsConfigData.txt"), AsFile(() =>
        {
            var f = new FestivalsConfigData();
            f.ReadDataFromPlugin();
            // Building the string forces both records to be touched; a null data object would
            // throw here and show up as a finding.
            _ = f.data.matkiData.ToString() + f.data.modakData;
            return !Sandbox.Complained;
        }));
        yield return T("branding", InputKind.Json, Cdn + "BrandingConfigData.txt", Shipped(Cdn + "BrandingConfigData.txt"), AsFile(() =>
        {
            // the record in force, its bag for the target read, and a full meter's reward
            var b = new BrandingManager();
            b.ReadConfig();
            // One draw more than the target: a target of 5 gives 6 draws, so the step past a full
            // meter is covered as well.
            for (int i = 0; i < b.collectionTarget + 1; i++) _ = b.GetBrandingItemIndex;
            _ = b.rewardAmount + b.BrandingID;
            // The absence of a complaint is not enough: a target outside 1 to MaxCollectionTarget,
            // or a negative reward, also counts as not taken.
            return !Sandbox.Complained && b.collectionTarget is >= 1 and <= BrandingConfigData.MaxCollectionTarget && b.rewardAmount >= 0;
        }));
        yield return T("welcome-back", InputKind.Json, Cdn + "WelcomeBackConfig.txt", Shipped(Cdn + "WelcomeBackConfig.txt"), AsFile(() =>
        {
            new WelcomeBackConfig().ReadDataFromPlugin();
            return !Sandbox.Complained;
        }));
        yield return T("daily-words", InputKind.Json, Cdn + "DailyChallengeWordData.txt", Shipped(Cdn + "DailyChallengeWordData.txt"), AsFile(() =>
        {
            var d = new DailyChallengeData();
            d.ReadDataFromPlugin();
            // Runs one step past each end: with 3 words it asks for -1, 0, 1, 2 and 3. WordAt has
            // to answer with a string for the outer two also, since null would throw on Length.
            for (int i = -1; i <= d.data.words.Count; i++) _ = d.WordAt(i).Length;
            return !Sandbox.Complained;
        }));
        yield return T("bots-board", InputKind.Json, Cdn + "NoLoginLeaderboardConfig.txt", Shipped(Cdn + "NoLoginLeaderboardConfig.txt"), AsFile(() =>
        {
            new NoLoginLeaderboardConfig().ReadDataFromPlugin();
            return !Sandbox.Complained;
        }));
        // This entry and the next share one generic reader and differ in the type they ask for;
        // null means the text was refused.
        yield return T("ladder", InputKind.Json, Cdn + "BossFightLadder.txt", Shipped(Cdn + "BossFightLadder.txt"), b => SyncManager.ReadDataFromText<BossFightLadderConfig>(Text(b), "fuzz") is not null);
        yield return T("boss-table", InputKind.Json, Cdn + "BossDifficultyData.txt", Shipped(Cdn + "BossDifficultyData.txt"), b => SyncManager.ReadDataFromText<BossDifficultyData>(Text(b), "fuzz") is not null);

        // ---- XML design tables ----
        yield return T("missions", InputKind.Xml, Cdn + "GD_Missions.txt", Shipped(Cdn + "GD_Missions.txt"), b => MissionXMLReader.ReadTable(new Mission?[MissionManager.TOTAL_MISSIONS], Text(b), out _));
        yield return T("levels", InputKind.Xml, "GD_LevelUp.xml", Shipped("GD_LevelUp.xml"), b =>
        {
            var levels = new LevelUp?[LevelUpManager.TOTAL_LEVELS];
            MissionXMLReader.ReadLevels(levels, Text(b), "fuzz");
            // The array is new for each input, so a filled first slot proves that this input
            // produced a level. Later slots are not checked, but a logged complaint still fails
            // the input.
            return levels[0] is not null && !Sandbox.Complained;
        });
        yield return T("statistics", InputKind.Xml, "GD_Stats.xml", Shipped("GD_Stats.xml"), b => StatsXMLReader.ParseCaptions(Text(b), "fuzz").Length > 0);
        yield return T("achievements", InputKind.Xml, "GD_Achievements.xml", Shipped("GD_Achievements.xml"), b =>
        {
            var slots = new Achievement?[64];
            AchievementXMLReader.Read(slots, Text(b), "fuzz");
            // Same test as for levels: something must have landed in the first slot, and nothing
            // may have been logged.
            return slots[0] is not null && !Sandbox.Complained;
        });
        yield return T("upgrades", InputKind.Xml, "GD_Upgrades.xml", Shipped("GD_Upgrades.xml"), b =>
        {
            var table = new UpgradeData();
            UpgradeXMLReader.Read(table, Text(b), "fuzz");
            // Asks for every row, including those the input left unset, because a partly read
            // table must still answer for them.
            for (int i = 0; i < UpgradeData.Rows; i++) _ = table.DurationAt(i);
            return !Sandbox.Complained;
        });

        // ---- CSV ----
        yield return T("text-table", InputKind.Csv, Cdn + "LocalizationCSV.csv", Shipped(Cdn + "LocalizationCSV.csv"), AsFile(() =>
        {
            // The dictionary is static, so rows from an earlier input would otherwise keep the
            // count above zero and hide a refusal.
            LocalizationXML.Clear();
            LocalizationXML.ReadCSVData();
            return LocalizationXML.English_Dic.Count > 0;
        }));

        // ---- NRBF ----
        yield return T("plugin-store", InputKind.Binary, "a KTPlayerPref.bin as the plugin layer writes it", () => NrbfObjectWriter.Serialize(Seeds.PrefStore()), b => Util.ReadObject(b) is Dictionary<string, object?>);
        yield return T("currency-table", InputKind.Binary, "a currency_data.txt as the plugin layer writes it", () => NrbfObjectWriter.Serialize(Seeds.Currencies()), b =>
        {
            // GetSavedCurrencyData takes no bytes and reads its own file, so the input goes to
            // disk first. Each write replaces the previous input's file.
            File.WriteAllBytes(KTDrovixManager.GetKTPluginsDataFolderPath() + KTCurrencyUtil.FILE_NAME, b);
            return KTCurrencyUtil.GetSavedCurrencyData() is { Count: > 0 };
        });

        // ---- server replies ----
        // the reply's JSON mutated, then encrypted as the service sends it
        yield return T("remote-variables", InputKind.Json, "CorvantaGamesData/game_variable_api_files/game_variable_android.txt (decrypted)", Seeds.RemoteReply, b =>
            GameVariableAPI.DecodeReply(b) is { } reply && GameVariableAPI.ParseJSONData(reply, false) is not null) with
        { Wire = plain => Utf8.GetBytes(CryptoUtil.EncryptData(Text(plain)) ?? "") };
        // Here the mutations hit the encrypted text itself, which mostly tests decoding. The entry
        // above mutates the JSON and encrypts it afterwards, so its damage gets past decryption to
        // the parser.
        yield return T("remote-variables (cipher)", InputKind.Binary, "CorvantaGamesData/game_variable_api_files/game_variable_android.txt", Shipped("CorvantaGamesData/game_variable_api_files/game_variable_android.txt"), b =>
            GameVariableAPI.DecodeReply(b) is { } reply && GameVariableAPI.ParseJSONData(reply, false) is not null);
        yield return T("leaderboard reply", InputKind.Json, "a leaderboard service reply", Made(Seeds.Leaderboard), b =>
        {
            if (LeaderBoardManager.ReadBoard(Text(b), "global") is not { } rows) return false;
            // Reading both lengths makes a null name or id throw here, so a row that was let
            // through incomplete is caught.
            foreach (FBUserData r in LeaderBoardManager.Rows(rows)) _ = r.name.Length + r.id.Length;
            return true;
        });
        yield return T("plugin board reply", InputKind.Json, "a plugin leaderboard service reply", Made(Seeds.PluginBoards), b =>
        {
            var boards = Brakkon.KTPlugins.Leaderboard.LeaderboardManager.ParseBoards(b, Brakkon.KTPlugins.Leaderboard.LeaderBoardCategory.GLOBAL);
            foreach (var rows in boards.Values)
            {
                // Sorting comes before the rows are read, so scores that were missing or damaged
                // in the input also pass through the comparison.
                Brakkon.KTPlugins.Leaderboard.LeaderboardManager.SortUserDetailsByScore(rows);
                foreach (var r in rows) _ = r.GetRank() + r.GetScore() + r.profileImageUrl.Length;
            }
            // ParseBoards signals refusal with an empty result, not with null.
            return boards.Count > 0;
        });
        // the reply's JSON mutated, then sealed with the QR service's pair as the service sends it
        yield return T("QR check reply", InputKind.Json, "a QR service reply (unsealed)", Made(Seeds.QrReply), b =>
            KTQRCodeManager.ReadCheckReply(b) is { } r && r.ToString().Length > 0) with
        { Wire = plain => Utf8.GetBytes(CryptoUtil.EncryptData(Text(plain), PluginSecrets.QrKey ?? "", PluginSecrets.QrIv ?? "", System.Security.Cryptography.PaddingMode.PKCS7) ?? "") };
        yield return T("push payloads", InputKind.Json, "the device's saved push payloads", Made(Seeds.Push), b =>
        {
            if (PushNotificationData.ParseJson(Text(b)) is not { } payloads) return false;
            // Writes each payload back to JSON, so one that parsed but cannot be serialized is
            // found. An empty array passes through this loop but is not counted as taken.
            foreach (PushNotificationData p in payloads) _ = p.ToJsonString();
            return payloads.Length > 0;
        });
        yield return T("network config", InputKind.Json, KTInternetConfigData.fileName + " (the built-in values)", Made(Seeds.Network), b =>
        {
            KTInternetConfigData? read = KTInternetConfigData.Parse(Text(b));
            // The defaults stand in when parsing fails and go through the same calls, while the
            // return value still reports what Parse itself answered.
            KTInternetConfigData d = read ?? KTInternetConfigData.GetDefaultData();
            _ = d.GetFirstServer;
            _ = d.IsHttpCodeValid(404);
            return read is not null;
        });
        yield return T("game info", InputKind.Json, "CorvantaGamesData/kt_plugins_config_info/kt_game_info.json", Shipped("CorvantaGamesData/kt_plugins_config_info/kt_game_info.json"), b => ProjectManager.ReadJsonData(Text(b)) is not null);
        yield return T("debug config", InputKind.Json, PluginsManager.FILE_NAME_KT_PLUGINS_CONFIG, Made(Seeds.DebugConfig), b => KTDebugConfigData.ParseJsonData(Text(b)));
        // A null answer short-circuits to null and counts as refused; otherwise ToString is
        // exercised on the parsed data too.
        yield return T("permission answer", InputKind.Json, "the device's permission answer", Made(Seeds.Permission), b => AndroidPermissionUtil.ParsePermissionData(Text(b))?.ToString() is not null);
        // An empty list parses but counts as not taken, so the reader must yield at least one
        // product.
        yield return T("store sku list", InputKind.Json, "the store's product details", Made(Seeds.Skus), b => KTJsonHelper.Deserialize<List<Brakkon.KTPlugins.Billing.SKUDetails>>(Text(b)) is { Count: > 0 });

        // ---- pictures and packed data ----
        yield return T("picture header", InputKind.Png, "a 16 x 16 RGBA picture", () => Png.Gradient(16, 16), b => KTImage.Decode(b) is not null);
        // Starts from the same picture as the entry above: 16 rows of 1 filter byte and 64 colour
        // bytes, 1040 bytes before packing. A difference between the two results on it therefore
        // comes from the readers.
        yield return T("profile picture", InputKind.Png, "a 16 x 16 RGBA picture", () => Png.Gradient(16, 16), b => ProfilePicture.FromBytes(b) is not null);
        // Feeds the decompressor a bare zlib stream with no PNG chunks around it, so damage is not
        // stopped earlier by a picture reader.
        yield return T("zlib", InputKind.Zlib, Cdn + "LevelDesign.txt, packed", () => Hostile.ZlibOf(File.ReadAllBytes(Path.Combine(Sandbox.ResourcesRoot, Cdn + "LevelDesign.txt"))), b => Util.DecompressBytes(b) is not null);
    }
}
