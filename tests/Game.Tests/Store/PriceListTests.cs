/*
 * Plays the price list through whole simulated launches: BootToMenu starts a GameHarness and waits
 * for the menu and the pricing tool, and the tests then read prices from GameManager, store cards
 * or popups. Launches given the same data folder share the cached list, so cache tests depend on
 * the order of their launches and end one before starting the next. For CHEST_OF_TOKENS a price of
 * 400 marks the served list and 325 the built-in one. OlderTool switches a launch to the older
 * client, which keeps a cache and version of its own. Cohort and merge rules are checked on parsed
 * JSON without a launch.
 */
using System.Text.Json.Nodes;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Utilities;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Pricing;
using Brakkon.Services;

namespace Brakkon.Tests.Store;

/// <summary>
/// The price list played as a device gets it: answered by the local service (decrypted, inflated,
/// cohort chosen, cached), read back from the cache by the next launch offline, and every bad
/// reply or damaged cache refused with a log line while the last good list stays in use.
/// </summary>
public sealed class PriceListTests : IDisposable
{
    /// <summary>
    /// Holds the messages logged above plain Log level during one test. Reads and writes take a
    /// lock on the list, so a message from another thread can't disturb a search.
    /// </summary>
    private readonly List<string> _warnings = new();

    public PriceListTests() => Debug.MessageLogged += OnLog;

    /// <summary>
    /// The event is static, so a handler left on it would keep this instance alive and collecting
    /// during later tests.
    /// </summary>
    public void Dispose() => Debug.MessageLogged -= OnLog;

    private void OnLog(LogType type, string line)
    {
        // Plain messages are dropped, so Logged proves that a line was written as a warning or
        // worse.
        if (type != LogType.Log) lock (_warnings) _warnings.Add(line);
    }

    private bool Logged(string part)
    {
        lock (_warnings) return _warnings.Exists(l => l.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>
    /// Searches the subfolders too and returns an empty string when there is no cache file.
    /// File.Exists is false for that, so a missing cache fails as an ordinary assertion.
    /// </summary>
    private static string CachePath(string dataDir) =>
        Directory.GetFiles(dataDir, Pricing.CacheFileName, SearchOption.AllDirectories).FirstOrDefault() ?? "";

    /// <summary>
    /// Boots as a returning player whatever the options say, and returns once the pricing tool has
    /// reported, from whichever source its list came.
    /// </summary>
    private static GameHarness BootToMenu(GameHarness.Options options)
    {
        var h = new GameHarness(options with { Returning = true });
        try
        {
            h.ToMenu();
            // The limit is counted in frames, so 10 * Fps stands for ten seconds of play.
            h.RunUntil(() => h.Game.isPricingToolInitialized, 10 * GameHarness.Fps, "the price list never reported");
            return h;
        }
        catch
        {
            // The caller never receives a harness whose boot failed and so can't dispose it; it is
            // closed here before the error goes on.
            h.Dispose();
            throw;
        }
    }

    private static void OpenStore(GameHarness h)
    {
        Assert.True(h.Tap(h.Screens.mainMenu!.StoreButton!), "the menu's Shop button");
        h.RunUntil(() => h.Screens.store is { GameObject.ActiveInHierarchy: true }, 2 * GameHarness.Fps, "the store never showed");
        // The panel being active doesn't mean its cards are filled, so it gets three more frames.
        h.RunFrames(3);
    }

    /// <summary>
    /// The online launch is closed before the offline one starts on the same folder. The second
    /// launch has no service to ask, so its 400 must come from the cache; the built-in list would
    /// give 325.
    /// </summary>
    [Fact]
    public void A_served_list_is_used_and_cached_and_the_next_launch_offline_reads_the_cache()
    {
        string dir = GameHarness.NewDataDir();
        try
        {
            using (GameHarness online = BootToMenu(new GameHarness.Options { Online = true, DataDir = dir }))
            {
                Assert.Equal(1, online.Pricing!.Requests);
                // the first request knows no cached list
                Assert.Contains("\"serverItemVersion\":-1", online.Pricing.LastRequest, StringComparison.Ordinal);
                // the player's cohort 7 is served its own prices; items without a cohort variant keep the default
                Assert.Equal(400, GameManager.GetPricingToolItem("CHEST_OF_TOKENS").Price1);
                Assert.Equal(12000, GameManager.GetPricingToolItem("STARTER_PACK").Price2);
                Assert.Equal(30000, GameManager.GetPricingToolItem("CHEST_OF_COINS").Price2);
                OpenStore(online);
                // the store's token card shows the served amount
                Assert.Equal(400, online.Screens.store!.CardItem(2)!.Price1);
                Assert.True(File.Exists(CachePath(dir)), "the served list was not cached");
                // The item's name can't be found in the file, which shows that the cache isn't
                // kept as readable JSON.
                Assert.DoesNotContain("CHEST_OF_TOKENS", File.ReadAllText(CachePath(dir)), StringComparison.Ordinal);
                online.Kill();
            }
            using GameHarness offline = BootToMenu(new GameHarness.Options { DataDir = dir });
            Assert.Equal(400, GameManager.GetPricingToolItem("CHEST_OF_TOKENS").Price1);
            // The list's version is read back along with the prices, not just the items.
            Assert.Equal(2.0, Pricing.Instance.LocalPricingDataVersion);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_list_that_lands_while_the_store_is_open_shows_on_its_cards_and_a_pack_bought_then_pays_what_its_card_shows()
    {
        using GameHarness h = BootToMenu(new GameHarness.Options { Online = true });
        OpenStore(h);
        // The store stays open for the whole test, so the label taken below must be updated in
        // place and not by opening the panel again.
        StorePanel store = h.Screens.store!;
        UILabel heap = store.IAPItems[3].quantityLabels[0];
        Assert.Equal("150", heap.Text);

        // the studio's next list answers late, with the store up: the heap of tokens is made smaller
        JsonObject list = JsonNode.Parse(h.Pricing!.ListJson)!.AsObject();
        // Raised above the version 2 that the service hands out at first, so the changed list
        // counts as a newer one.
        list["serverItemVersion"] = 3.0;
        JsonObject heapVariants = list["items"]!["HEAP_OF_TOKENS"]!.AsObject();
        // A JSON node can have one parent only, so the default variant is cloned before it is put
        // under a second key. The clone also leaves the default's own amount unchanged.
        var smaller = (JsonObject)heapVariants["0"]!.DeepClone();
        smaller["currencies"] = "{\"Tokens\":100}";
        // The player is in cohort 7, so this variant is chosen over the default under "0".
        heapVariants["7"] = smaller;
        h.Pricing.ListJson = list.ToJsonString();
        PricingPlugin.RefreshPricingItems(null, 20);
        // Waits for the record to change first; the two frames after it are for the open card to
        // redraw.
        h.RunUntil(() => GameManager.GetPricingToolItem("HEAP_OF_TOKENS").Price1 == 100, 2 * GameHarness.Fps, "the late list never landed");
        h.RunFrames(2);
        Assert.Equal("100", heap.Text);

        // The revive count is the balance that a bought heap of tokens adds to.
        int tokens = h.Data.GetReviveCount();
        Assert.True(h.Tap(store.CurrencyPot!), "the heap of tokens' buy button");
        // Waits for any change, not for the right total, so a wrong amount fails in the comparison
        // below with both numbers shown and not as a timeout.
        h.RunUntil(() => h.Data.GetReviveCount() != tokens, 2 * GameHarness.Fps, "the heap of tokens was never granted");
        Assert.Equal(tokens + 100, h.Data.GetReviveCount());
        Assert.Equal("100", heap.Text);
    }

    [Fact]
    public void The_offer_popups_and_the_menus_banner_show_the_served_prices()
    {
        using GameHarness h = BootToMenu(new GameHarness.Options { Online = true });
        // the starter pack's banner card, filled once the list is in
        h.RunFrames(3);
        Assert.Equal(12000, h.Screens.mainMenu!.StarterPackItem!.Price2);
        // the Holi festival in force: the menu offers its sale, at the served amounts
        h.Game.activeFestival = Festival.Holi;
        // Leaving for Settings and coming back makes the menu show again with the festival already
        // set, and that is when it offers the sale.
        h.Gui.showGUI(GUIState.Settings);
        h.Gui.showGUI(GUIState.MainMenu);
        h.RunUntil(() => h.Gui.HoliSalePopUp is { ActiveInHierarchy: true }, 2 * GameHarness.Fps, "the menu never offered the Holi sale");
        h.RunFrames(3);
        HoliSalePopup holi = h.Screens.holiSale!;
        Assert.Equal(("25", "24000"), (holi.TokenQty!.Text, holi.CoinQty!.Text));
    }

    /// <summary>
    /// Options for a launch served by the older client. The pricing action lets a test alter the
    /// service's replies before they are asked for; null leaves them as they are.
    /// </summary>
    private static GameHarness.Options OlderTool(string dir, Action<PricingService>? pricing = null) => new()
    {
        Online = true,
        DataDir = dir,
        // the remote switch does not name the newer client: the older tool asks
        Remote = r => r.SetVariable("KT_SHOULD_USE_NEW_PRICING_PLUGIN", "false"),
        Pricing = pricing,
    };

    /// <summary>
    /// Gives an empty string when there is no file, as CachePath does. File.Delete refuses an empty
    /// path, so the deletion below relies on the first launch having written its copy.
    /// </summary>
    private static string OlderCache(string dir) =>
        Directory.GetFiles(dir, KTPlugins.Pricing.Deprecated.PricingTool.CacheFileName, SearchOption.AllDirectories).FirstOrDefault() ?? "";

    /// <summary>
    /// Three launches share one folder. The first asks for version and list, the second finds its
    /// version unchanged and asks for the version alone, and the third has lost its copy and must
    /// ask for the list again.
    /// </summary>
    [Fact]
    public void The_older_tool_fetches_the_list_once_a_version_and_again_when_its_copy_is_lost()
    {
        string dir = GameHarness.NewDataDir();
        try
        {
            using (GameHarness first = BootToMenu(OlderTool(dir)))
            {
                Assert.True(KTPlugins.Pricing.PricingPlugin.OldToolServes);
                // One version request, one list request and none of the newer client's, so the two
                // clients don't both ask.
                Assert.Equal((1, 1, 0), (first.Pricing!.VersionRequests, first.Pricing.ItemRequests, first.Pricing.Requests));
                // the served cohort's prices, through the same records every screen reads
                Assert.Equal(400, GameManager.GetPricingToolItem("CHEST_OF_TOKENS").Price1);
                Assert.Equal(12000, GameManager.GetPricingToolItem("STARTER_PACK").Price2);
                Assert.True(GameManager.GetPricingToolItem("STARTER_PACK").IsOnDiscount);
                Assert.True(File.Exists(OlderCache(dir)));
                Assert.DoesNotContain("CHEST_OF_TOKENS", File.ReadAllText(OlderCache(dir)), StringComparison.Ordinal);
                // The stored version is read after three more frames, which gives the tool time to
                // write it.
                first.RunFrames(3);
                Assert.Equal("3.1", KTPlayerPref.GetString(KTPlugins.Pricing.Deprecated.PricingTool.VersionKey, ""));
                first.Kill();
            }
            // the same version: no list asked, the kept copy serves
            using (GameHarness same = BootToMenu(OlderTool(dir)))
            {
                Assert.Equal((1, 0), (same.Pricing!.VersionRequests, same.Pricing.ItemRequests));
                Assert.Equal(400, GameManager.GetPricingToolItem("CHEST_OF_TOKENS").Price1);
                same.Kill();
            }
            // the same version, the copy gone: the list is asked again rather than the built-in prices kept
            File.Delete(OlderCache(dir));
            using GameHarness lost = BootToMenu(OlderTool(dir));
            Assert.Equal(1, lost.Pricing!.ItemRequests);
            Assert.Equal(400, GameManager.GetPricingToolItem("CHEST_OF_TOKENS").Price1);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The folder is new, so there is no kept copy to fall back on and the built-in list has to
    /// serve. The third row is well encoded and parses, yet is refused because it holds no items.
    /// </summary>
    [Theory]
    [InlineData(PricingReplyKind.NotBase64, null)]
    [InlineData(PricingReplyKind.WrongKey, null)]
    [InlineData(PricingReplyKind.Good, "{\"items\":{}}")]     // an empty list is no list
    public void A_bad_reply_to_the_older_tool_leaves_the_built_in_list_with_a_log_line(PricingReplyKind kind, string? list)
    {
        string dir = GameHarness.NewDataDir();
        try
        {
            using GameHarness h = BootToMenu(OlderTool(dir, p => { p.Reply = kind; if (list != null) p.ListJson = list; }));
            Assert.True(Logged("reading default pricing data"), "no log line of the fallback");
            // the built-in list's price, not a served one
            Assert.Equal(325, GameManager.GetPricingToolItem("CHEST_OF_TOKENS").Price1);
            // A refused list must not leave its version behind. The default passed here is what
            // comes back when nothing was stored.
            Assert.Equal("0.0.0", KTPlayerPref.GetString(KTPlugins.Pricing.Deprecated.PricingTool.VersionKey, "0.0.0"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row breaks a different step of reading a reply: base64, decryption, inflating, then the
    /// amounts. The last is a good reply in valid JSON whose token amount is the word "lots".
    /// </summary>
    [Theory]
    [InlineData(PricingReplyKind.NotBase64, null, "not base64")]
    [InlineData(PricingReplyKind.WrongKey, null, "unable to decrypted server data")]
    [InlineData(PricingReplyKind.ZipBomb, null, "inflated size over")]
    [InlineData(PricingReplyKind.Good, "{\"serverItemVersion\":3,\"items\":{\"CHEST_OF_TOKENS\":{\"0\":{\"currencies\":\"{\\\"Tokens\\\":\\\"lots\\\"}\"}}}}", "is not a number")]
    public void A_bad_reply_is_refused_with_a_log_line_and_the_last_good_list_stays(PricingReplyKind kind, string? list, string logPart)
    {
        string dir = GameHarness.NewDataDir();
        try
        {
            // an earlier launch cached the served list
            using (GameHarness first = BootToMenu(new GameHarness.Options { Online = true, DataDir = dir })) first.Kill();
            // Taken before the bad launch, so the check below can show that a refused reply leaves
            // the cache text exactly as it was.
            string cached = File.ReadAllText(CachePath(dir));
            using (GameHarness bad = BootToMenu(new GameHarness.Options
            {
                Online = true,
                DataDir = dir,
                Pricing = p => { p.Reply = kind; if (list != null) p.ListJson = list; },
            }))
            {
                Assert.True(Logged(logPart), "no log line saying '" + logPart + "'");
                // 400 shows that the cached list stayed in use; falling back to the built-in one
                // would give 325.
                Assert.Equal(400, GameManager.GetPricingToolItem("CHEST_OF_TOKENS").Price1);
                Assert.Equal(cached, File.ReadAllText(CachePath(dir)));
                bad.Kill();
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_damaged_cache_offline_falls_back_to_the_built_in_list_and_says_so()
    {
        string dir = GameHarness.NewDataDir();
        try
        {
            using (GameHarness first = BootToMenu(new GameHarness.Options { Online = true, DataDir = dir })) first.Kill();
            // The file is still there but can't be read as a list, which is a different case from
            // having no file at all.
            File.WriteAllText(CachePath(dir), "garbage that is no cipher");
            using GameHarness offline = BootToMenu(new GameHarness.Options { DataDir = dir });
            // Two lines are expected: one names the damaged cache, the other says that the
            // built-in list is tried next.
            Assert.True(Logged("Local Pricing Data Not Found or damaged"), "the damaged cache was not named in the log");
            Assert.True(Logged("now try to parse default pricing data"), "the fallback to the built-in list was not logged");
            Assert.Equal(325, GameManager.GetPricingToolItem("CHEST_OF_TOKENS").Price1);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A missing cache is normal on a first start, so unlike a damaged one it must not be logged as
    /// a warning.
    /// </summary>
    [Fact]
    public void A_fresh_install_offline_has_no_kept_list_yet_and_takes_the_built_in_one_without_a_warning()
    {
        string dir = GameHarness.NewDataDir();
        try
        {
            using GameHarness offline = BootToMenu(new GameHarness.Options { DataDir = dir });
            Assert.Equal("", CachePath(dir));
            Assert.Equal(325, GameManager.GetPricingToolItem("CHEST_OF_TOKENS").Price1);
            // The search is limited to lines that mention Pricing, because other parts of the
            // launch may log warnings of their own.
            lock (_warnings) Assert.DoesNotContain(_warnings, l => l.Contains("Pricing", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The player is in cohorts 0, 7 and 3. Item A has variants for 0 and 3, item B for 0 alone.
    /// The currencies and extras are JSON text inside JSON, hence the doubled escapes.
    /// </summary>
    private const string Cached = "{\"userCohortIds\":[0,7,3],\"serverItemVersion\":1,\"items\":{" +
        "\"A\":{\"0\":{\"currencies\":\"{\\\"Coins\\\":10}\"},\"3\":{\"currencies\":\"{\\\"tokens\\\":12.9}\",\"extras\":\"{\\\"Extra_1\\\":\\\"5\\\"}\"}}," +
        "\"B\":{\"0\":{\"currencies\":\"{\\\"Coins\\\":-2.7}\"}}}}";

    /// <summary>
    /// Cohort 0 is the default and is taken last although it stands first in the list. For A,
    /// cohort 7 has no variant and 3 has one, so 12.9 tokens is read and cut to 12. The lower-case
    /// "tokens" still matches the currency.
    /// </summary>
    [Fact]
    public void Lookups_take_the_first_cohort_with_a_variant_and_a_delta_merges_into_the_cached_list()
    {
        PricingItemCollection list = PricingItemCollection.ParseFromJsonString(Cached)!;
        for (int i = 0; i < 2; i++)
        {
            // the same answer each time: a lookup no longer changes the cohort list
            KTPlugins.Pricing.PricingItem a = list.GetItem("A")!;
            Assert.Equal(12, a.GetPrice_Int(CurrencyPricingTool.Tokens));
            Assert.Equal("5", a.Extra_1);
        }
        // Fractions are cut towards zero, so -2.7 reads as -2 and not -3.
        Assert.Equal(-2, list.GetItem("B")!.GetPrice_Int(CurrencyPricingTool.Coins));
        Assert.Null(list.GetItem("C"));
        PricingItemCollection delta = PricingItemCollection.ParseFromJsonString(
            "{\"userCohortIds\":[0],\"serverItemVersion\":2,\"shouldMergeWithLocalData\":true,\"items\":{\"B\":{\"0\":{\"currencies\":\"{\\\"Coins\\\":99}\"}}}}")!;
        // The delta replaces B, leaves A in place and brings its own version and cohorts. With the
        // cohorts now just 0, A no longer reaches its variant for 3.
        PricingItemCollection merged = list.Merge(delta);
        Assert.Equal(2, merged.PricingListVersion);
        Assert.Equal(99, merged.GetItem("B")!.GetPrice_Int(CurrencyPricingTool.Coins));
        // cohorts now come from the server: the default variant of A
        Assert.Equal(10, merged.GetItem("A")!.GetPrice_Int(CurrencyPricingTool.Coins));
        PricingItemCollection back = PricingItemCollection.ParseFromJsonString(merged.ToJsonString())!;
        // Both items survive being written out and parsed again, including A, which the delta
        // didn't mention.
        Assert.Equal(2, back.Items!.Count);
    }

    /// <summary>
    /// An unknown name gives a record with zero prices where the collection's own GetItem gives
    /// null, so screens can read it without a null check; the log line is what reveals the mistake.
    /// </summary>
    [Fact]
    public void A_name_missing_from_the_list_reads_as_an_empty_record_with_a_log_line()
    {
        PricingItem none = GameManager.GetPricingToolItem("NO_SUCH_ITEM");
        Assert.Equal(0, none.Price1 + none.Price2 + none.Price3);
        Assert.True(Logged("no record 'NO_SUCH_ITEM'"));
    }
}

/// <summary>A paid purchase whose answer comes before the screens are laid waits for them and is granted once.</summary>
public sealed class EarlyPurchaseTests
{
    [Fact]
    public void A_purchase_answered_before_the_screens_exist_is_granted_when_they_come()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        // Runs to the gap in startup where billing is ready but the GUI manager doesn't exist yet,
        // since that is the moment the test is about.
        h.RunUntil(() => GUIManager.instance == null && Brakkon.KTPlugins.Billing.IAPManager.IsInitialized, 10 * GameHarness.Fps, "billing never started before the menu");
        // The answer is handed straight to the completion handler, without a purchase at the
        // store, so nothing on screen is needed to start it.
        IAPManager.Instance.onPurchaseCompleted(new Brakkon.KTPlugins.Billing.PurchaseDetails
        {
            productId = IAPManager.PKG + "coinpack5", isPurchased = true, isNewPurchase = true,
            orderId = "early-1", purchaseToken = "early-token-1", purchaseType = Brakkon.KTPlugins.Billing.KTPurchaseType.CONSUMABLE,
        });
        h.ToMenu();
        // The purchase token appears in the saved list of granted purchases once the purchase has
        // been granted, so this waits on the record itself.
        h.RunUntil(() => PlayerPrefs.GetString("IAP_GrantedPurchases", "").Contains("early-token-1", StringComparison.Ordinal), 2 * GameHarness.Fps, "the early purchase was never granted");
        // The player may already own tokens, so the balance is checked as at least the pack's
        // amount.
        Assert.True(h.Data.GetReviveCount() >= GameManager.GetPricingToolItem("BUNCH_OF_TOKENS").Price1);
    }
}
