/*
 * Feeds raw JSON answers to the KTBillingClient listeners and checks what comes out of its
 * callbacks, then checks the lines the billing log writes. The callbacks, the initialized flag,
 * the log's output and its debug switch are static, so a test sets what it needs before sending an
 * answer and Dispose puts the log back. Purchases that need a store run through StoreFixture
 * against SimulatedBilling. The subscription test reads the calls recorded by AndroidRuntime to
 * see which billing method was chosen.
 */
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.Utilities;
using BillingLog = Brakkon.KTPlugins.Billing.Debug.Debug;

namespace Brakkon.Tests.Store;

/// <summary>The billing client's reading of the store's answers, the records and the billing log's lines.</summary>
public sealed class BillingLayerTests : IDisposable
{
    private readonly StoreFixture _f = new();

    public void Dispose()
    {
        // Tests point this static output at a local list; unless it is set back, later log lines
        // would go on landing there.
        BillingLog.Output = l => Brakkon.Platform.KtPluginsNativeLibrary._PrintNativeLog(l);
        KTPluginsLogs.isKTPluginsDebugOn = false;
        _f.Dispose();
    }

    /// <summary>
    /// The comparison is exact and case-sensitive, so "success" fails just as an empty code does.
    /// The callback runs on failure too, with ERROR_IN_INITIALIZATION.
    /// </summary>
    [Theory]
    [InlineData("SUCCESS", true)]
    [InlineData("success", false)]
    [InlineData("", false)]
    public void Only_the_exact_word_SUCCESS_sets_the_client_up(string code, bool setUp)
    {
        // Cleared first, so a true afterwards must come from this answer and not from earlier
        // set-up.
        KTBillingClient.isInitialized = false;
        BillingResponse? seen = null;
        KTBillingClient.onBillingSetupFinished = (r, _) => seen = r;
        KTBillingClient.instance!.OnQuerySKUDetailsNativeCompleteListener("{\"responseCode\":\"" + code + "\",\"skuDetails\":[]}");
        Assert.Equal(setUp, KTBillingClient.isInitialized);
        Assert.Equal(setUp ? BillingResponse.OK : BillingResponse.ERROR_IN_INITIALIZATION, seen);
    }

    /// <summary>
    /// Results are keyed by product id, so orders 1 and 2 of product "a" share one entry and the
    /// one later in the list stays. The answer's response code ends up in that record's errCode.
    /// </summary>
    [Fact]
    public void A_purchase_answer_with_two_records_of_one_product_reports_the_later_one()
    {
        Dictionary<string, PurchaseDetails>? got = null;
        KTBillingClient.onPurchasesComplete = d => got = d;
        KTBillingClient.instance!.OnPurchaseCompleteNativeListener("{\"responseCode\":\"ITEM_already_owned\",\"responseMessage\":\"m\",\"purchaseList\":["
            + "{\"productId\":\"a\",\"orderId\":\"1\"},{\"productId\":\"a\",\"orderId\":\"2\"}]}");
        PurchaseDetails only = Assert.Single(got!).Value;
        Assert.Equal("2", only.orderId);
        Assert.Equal(KTIAPErrorCodes.ITEM_ALREADY_OWNED, only.errCode);   // the code is read in upper case
        Assert.Equal(KTPurchaseType.NONE, only.purchaseType);           // until the plugin sets it from the list
    }

    /// <summary>
    /// The field arrives as text, not as a JSON boolean. The "True" row guards the exact match:
    /// bool.Parse would accept it.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("yes", false)]
    public void A_consume_counts_only_for_the_text_true(string text, bool consumed)
    {
        // Starting from null separates a callback that reported false from one that didn't run.
        bool? seen = null;
        KTBillingClient.onConsumeCompleteCallback = (_, ok) => seen = ok;
        KTBillingClient.instance!.OnConsumeCompleteNativeListener("{\"isConsumed\":\"" + text + "\",\"purchaseDetails\":{\"productId\":\"a\"}}");
        Assert.Equal(consumed, seen);
    }

    /// <summary>
    /// The callback still runs for an unreadable answer, with an empty dictionary, so whoever waits
    /// for the purchase gets a reply and no exception.
    /// </summary>
    [Fact]
    public void A_purchase_answer_that_does_not_parse_reports_nothing_bought()
    {
        Dictionary<string, PurchaseDetails>? got = null;
        KTBillingClient.onPurchasesComplete = d => got = d;
        KTBillingClient.instance!.OnPurchaseCompleteNativeListener("not json");
        Assert.NotNull(got);
        Assert.Empty(got!);
    }

    /// <summary>
    /// The shown price wins when there is one, and its digits are dropped. Without it the currency
    /// code is looked up, and a code that matches no region gives an empty symbol instead of an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("\u20B980.00", "", "\u20B9")]
    [InlineData("", "INR", "\u20B9")]
    [InlineData("", "XQQ", "")]
    public void The_currency_symbol_comes_from_the_shown_price_else_from_a_region_of_the_code(string shown, string code, string symbol) =>
        Assert.Equal(symbol, new SKUDetails { priceWithLocalCurrencySymbol = shown, priceCurrencyCode = code }.CurrencySymbol);

    [Fact]
    public void A_log_line_names_the_class_and_method_that_wrote_it()
    {
        var lines = new List<string>();
        BillingLog.Output = lines.Add;
        KTPluginsLogs.isKTPluginsDebugOn = true;
        ReadSavedSKUDetailsFromDisk();
        Assert.Equal("KT_IAP->BillingLayerTests->ReadSavedSKUDetailsFromDisk->>Saved SKU:3", lines[0]);
        // An empty class or method name is written as NotFound.
        Assert.Equal("KT_IAP->NotFound->NotFound->>x", BillingLog.Line("", "", "x", null));
        // The format asks for two values and gets one; the failure becomes a log line of its own
        // and isn't thrown at the caller.
        Assert.StartsWith("KT_IAP->Exception->", BillingLog.Line("C", "M", "{0} and {1}", new object?[] { 1 }));

        // With the debug switch off, Log writes nothing and LogImportant still writes, so the list
        // ends with exactly two lines.
        KTPluginsLogs.isKTPluginsDebugOn = false;
        BillingLog.Log("quiet");
        BillingLog.LogImportant("loud");
        Assert.Equal(new[] { lines[0], "KT_IAP->BillingLayerTests->A_log_line_names_the_class_and_method_that_wrote_it->>loud" }, lines);
    }

    [Fact]
    public void The_billing_log_never_carries_a_purchase_token()
    {
        var lines = new List<string>();
        BillingLog.Output = lines.Add;
        KTPluginsLogs.isKTPluginsDebugOn = true;
        Brakkon.Platform.SimulatedBilling.Consume = Brakkon.Platform.ConsumeOutcome.NoAnswer;  // the purchase stays at the store, token and all
        _f.Buy("coinpack5");
        _f.Iap.RecoverPurchases();                                          // the owned items are read and logged too
        // Single needs exactly one item still owned, which holds because the consume above gets no
        // answer.
        string token = (string)Brakkon.Platform.SimulatedBilling.Owned().Single()["purchaseToken"]!;
        // Proves that the purchase answer was logged at all; without it the next check would also
        // pass on an empty log.
        Assert.Contains(lines, l => l.Contains("OnPurchaseCompleteNativeListener", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected log line holds this method's name although the call passes none. NoInlining
    /// keeps the method as a stack frame of its own, and renaming it or the class changes the
    /// expected text.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ReadSavedSKUDetailsFromDisk() => BillingLog.Log("Saved SKU:{0}", 3);
}

/// <summary>Subscriptions of one group change the owned member instead of buying a second.</summary>
public sealed class SubscriptionGroupTests
{
    [Fact]
    public void A_subscription_of_a_group_upgrades_the_owned_member_and_one_outside_is_a_plain_purchase()
    {
        string week = IAPManager.PKG + "subscription1w", month = IAPManager.PKG + "subscription1mo";
        // One dictionary is one group, so the week and the month belong together, while coinpack5
        // stands in none.
        using var g = new StoreFixture(new List<Dictionary<string, int>> { new() { [week] = 1, [month] = 2 } });
        // The call record is static; it is cleared so the Single checks below count this test's
        // purchases alone.
        Brakkon.Platform.AndroidRuntime.ClearCalls();
        g.Buy("subscription1w", KTPurchaseType.SUBSCRIPTION);           // nothing owned in the group: bought as a subscription
        Assert.Equal(new object?[] { week, "SUBS" }, Brakkon.Platform.AndroidRuntime.CallsOf("purchaseItem").Single().Args.Skip(1).ToArray());

        g.Buy("subscription1mo", KTPurchaseType.SUBSCRIPTION);          // the week is owned: an upgrade from it
        Assert.Equal(new object?[] { month, week, "IMMEDIATE_WITH_TIME_PRORATION" },
            Brakkon.Platform.AndroidRuntime.CallsOf("upgradeOrDowngradeSubscription").Single().Args.Skip(1).ToArray());
        // The upgrade replaced the week at the store: none of it is left, and one month is owned.
        Assert.Equal((0, 1), (g.OwnedAtStore("subscription1w"), g.OwnedAtStore("subscription1mo")));

        g.Buy("coinpack5");                                            // outside every group
        // The two are the week and the coin pack. The month went through
        // upgradeOrDowngradeSubscription and adds nothing here.
        Assert.Equal(2, Brakkon.Platform.AndroidRuntime.CallsOf("purchaseItem").Count);
    }
}
