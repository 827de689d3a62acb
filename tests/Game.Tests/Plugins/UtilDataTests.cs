/*
 * Pins down what the helpers in Util and EnumUtils return for good, empty and malformed input,
 * from number parsing and enum texts to dates, compression, JSON getters and stored preferences.
 * Many of them answer bad input with a default, zero or null and may log it, so tests check the
 * result and often the lines captured by the sandbox as well. Some JSON getters and the date
 * conversion do throw on certain values, and those cases are listed too. Tests that depend on the
 * clock or the network state also create a HeadlessHost for their own duration.
 */
using System.ComponentModel;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

public class UtilDataTests : IDisposable
{
    private readonly PluginSandbox _sandbox = new();
    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Empty and null count as "no value" and give the default silently. "12.5" is no integer and
    /// 99999999999 exceeds int.MaxValue (2147483647), so both give the default and a log line.
    /// Spaces around the number are accepted.
    /// </summary>
    [Theory]
    [InlineData("", 3, 3, false)]
    [InlineData(null, 3, 3, false)]
    [InlineData(" 12 ", 3, 12, false)]
    [InlineData("12.5", 3, 3, true)]
    [InlineData("99999999999", 3, 3, true)]
    public void Convert_to_int_logs_only_real_failures(string? text, int def, int expected, bool logs)
    {
        Assert.Equal(expected, Util.ConvertStringToInt(text, def));
        Assert.Equal(logs, _sandbox.Logged("KT_Logger: KT_Util.ConvertStringToInt->>Exception: "));
    }

    [Fact]
    public void Other_text_conversions_fall_back_to_their_defaults()
    {
        Assert.Equal(5_000_000_000L, Util.ConvertStringToLong("5000000000", 0));
        Assert.Equal(-1L, Util.ConvertStringToLong("x", -1));
        Assert.Equal(2.5, Util.ConvertStringToDouble("2.5", 0));
        Assert.Equal(9.0, Util.ConvertStringToDouble("two", 9));
        Assert.True(Util.ConvertStringTo<bool>(" TRUE ", false));
        // "yes" is not a boolean text, so the default comes back; case and outer spaces, as in the
        // line before, do not matter.
        Assert.False(Util.ConvertStringTo<bool>("yes", false));
        Assert.Equal(17, Util.ConvertStringTo<int>("17", 0));
        Assert.Equal("text", Util.ConvertStringTo<string>("text", "d"));
        // Empty text counts as absent even when the target type is string.
        Assert.Equal("d", Util.ConvertStringTo<string>("", "d"));
    }

    public enum AdSdk { NONE = 0, IRONSOURCE = 1, POKKT = 2 }

    [Flags]
    public enum Codes
    {
        [Description("Item is not available")] ITEM_UNAVAILABLE = 1,
        /// <summary>
        /// Has no Description, which shows how the two helpers differ: Util answers null, EnumUtils
        /// the text "None".
        /// </summary>
        NO_TEXT = 2,
        [Description("User cancelled")] USER_CANCELED = 4,
    }

    /// <summary>
    /// A number is accepted as well as a name, so "1" gives IRONSOURCE. Names must match in case;
    /// "pokkt" falls to the zero value, NONE.
    /// </summary>
    [Theory]
    [InlineData("POKKT", AdSdk.POKKT)]
    [InlineData("1", AdSdk.IRONSOURCE)]
    [InlineData("pokkt", AdSdk.NONE)]
    [InlineData(null, AdSdk.NONE)]
    public void Parse_enum_is_exact_and_defaults_to_zero(string? text, AdSdk expected)
    {
        Assert.Equal(expected, Util.ParseEnum<AdSdk>(text));
    }

    [Fact]
    public void Enum_descriptions_both_ways()
    {
        Assert.Equal("User cancelled", Util.GetDescription(Codes.USER_CANCELED));
        Assert.Null(Util.GetDescription(Codes.NO_TEXT));
        // 1 | 4 is 5, which no single member has, so there is no attribute to read; the result is
        // null and a line is logged.
        Assert.Null(Util.GetDescription(Codes.ITEM_UNAVAILABLE | Codes.USER_CANCELED));
        Assert.True(_sandbox.Logged("Util->GetDescription->>"));
        Assert.Equal("None", EnumUtils.GetDescription(Codes.NO_TEXT));
        Assert.Equal("Item is not available", EnumUtils.GetDescription(Codes.ITEM_UNAVAILABLE));
        Assert.Equal(Codes.USER_CANCELED, EnumUtils.FromDescription<Codes>("User cancelled"));
        // The search by description heeds case. Without a match the result is default, the value
        // 0, which no member of Codes carries.
        Assert.Equal(default, EnumUtils.FromDescription<Codes>("user cancelled"));
    }

    public static class Callables
    {
        [KTCallableByName] public static string Version() => "1.2";
        [KTCallableByName] public static void Nothing() { }
        public static string Secret() => "should not be reachable";
    }

    [Fact]
    public void Call_by_name_reaches_only_marked_methods()
    {
        Assert.Equal("1.2", Util.CallFunction(typeof(Callables), "Version"));
        // Null has different causes here: Nothing is marked but returns void, Secret and
        // File.Delete lack the attribute, and Missing does not exist.
        Assert.Null(Util.CallFunction(typeof(Callables), "Nothing"));
        Assert.Null(Util.CallFunction(typeof(Callables), "Secret"));
        Assert.Null(Util.CallFunction(typeof(Callables), "Missing"));
        Assert.Null(Util.CallFunction(typeof(File), "Delete"));
    }

    [Fact]
    public void Dates_count_milliseconds_from_1970()
    {
        // Only the full HTTP date form is read; a shorter date or null gives 0.
        Assert.Equal(784111777000L, Util.GetMillisFromServerTime("Sun, 06 Nov 1994 08:49:37 GMT"));
        Assert.Equal(0L, Util.GetMillisFromServerTime("06 Nov 1994"));
        Assert.Equal(0L, Util.GetMillisFromServerTime(null));
        Assert.Equal(new DateTime(1970, 1, 1), Util.GetDateFromMillis("abc"));
        // The fraction is rounded to the nearest millisecond, so .6 becomes 1 ms.
        Assert.Equal(new DateTime(1994, 11, 6, 8, 49, 37, 1), Util.GetDateFromMillis(784111777000.6));
        // A millisecond is 10,000 ticks, so 15,009,999 ticks are 1500.9999 ms, cut down to 1500
        // and not rounded.
        Assert.Equal(1500L, Util.GetMilliSeconds(new DateTime(1970, 1, 1).AddTicks(15_009_999)));
        // Text that cannot be read gives 1970, but a number beyond the range of DateTime throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.GetDateFromMillis(1e18));
    }

    [Fact]
    public void Time_stamps_come_from_one_clock_reading()
    {
        using var host = new HeadlessHost(clock: new ManualClock(new DateTime(2026, 3, 7, 9, 5, 7, 120, DateTimeKind.Utc)));
        // The text is year to second followed by four digits of the fraction: 120 ms appears as
        // 1200. The second form is day, hour, minute and second without leading zeros.
        Assert.Equal("202603070905071200", Util.GetTimestamp());
        Assert.Equal("7_9_5_7", Util.GetTimeStampWithDate());
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("ünïcödé — 漢字 🐉")]
    [InlineData("[{\"code\":\"INR\",\"rate\":83.1}]")]
    public void Zlib_round_trips_text(string text)
    {
        string? b64 = Util.CompressToString(text);
        byte[] raw = Convert.FromBase64String(b64!);
        Assert.Equal(0x78, raw[0]); // a zlib stream header, not a bare deflate or gzip stream
        // Zlib requires the first two bytes, read as one big-endian number, to be a multiple of
        // 31. For 78 9C that is 30876 = 31 * 996.
        Assert.Equal(0, ((raw[0] << 8) | raw[1]) % 31);
        Assert.Equal(text, Util.DecompressToString(b64));
        Assert.Equal(text, Util.DecompressToString(raw));
    }

    [Fact]
    public void Zlib_failures_give_null()
    {
        Assert.Null(Util.CompressToString(""));
        Assert.Null(Util.CompressToBytes(null));
        Assert.Null(Util.DecompressToString("not base64!"));
        Assert.Null(Util.DecompressToString(""));
        // The header is valid here, so the failure has to come from the compressed data behind it.
        Assert.Null(Util.DecompressBytes(new byte[] { 0x78, 0x9C, 1, 2, 3 }));
        Assert.Null(Util.DecompressBytes(null));
        byte[] whole = Util.CompressToBytes(new string('a', 5000))!;
        // Six bytes remove the four-byte checksum and the last two bytes of the data before it.
        Assert.Null(Util.DecompressBytes(whole[..^6])); // cut short
        // The last byte belongs to the Adler-32 checksum. Flipping one bit leaves the data
        // readable but makes the sum disagree.
        whole[^1] ^= 1;
        Assert.Null(Util.DecompressBytes(whole)); // checksum broken
    }

    [Fact]
    public void Json_getters_convert_like_the_reader_gives_values()
    {
        var json = KTJsonHelper.Deserialize<Dictionary<string, object?>>("{\"a\":2.5,\"b\":3.5,\"s\":\"\",\"t\":\"12\",\"y\":\"yes\",\"n\":null,\"l\":7,\"on\":1,\"bt\":\"True\",\"arr\":[1]}")!;
        // Halves go to the even neighbour, as with Convert.ToInt32: 2.5 gives 2 and 3.5 gives 4.
        Assert.Equal(2, Util.GetIntFromJson(json, "a", -1));
        Assert.Equal(4, Util.GetIntFromJson(json, "b", -1));
        Assert.Equal(12, Util.GetIntFromJson(json, "t", -1));
        // A key that is present with null gives 0; the caller's default is used only when the key
        // is absent.
        Assert.Equal(0, Util.GetIntFromJson(json, "n", -1));
        Assert.Equal(-1, Util.GetIntFromJson(json, "absent", -1));
        Assert.Equal(2.5f, Util.GetFloatFromJson(json, "a", 0));
        Assert.Equal(7L, Util.GetLongFromJson(json, "l", 0));
        Assert.Equal("d", Util.GetStringFromJson(json, "s", "d"));
        Assert.Equal("12", Util.GetStringFromJson(json, "t", "d"));
        Assert.Equal("d", Util.GetStringFromJson(json, "n", "d"));
        Assert.True(Util.GetBoolFromJson(json, "on", false));
        Assert.True(Util.GetBoolFromJson(json, "bt", false));
        // "yes" cannot be converted, so the default true comes back and the key is logged. The int
        // getter throws on the same text, as checked below.
        Assert.True(Util.GetBoolFromJson(json, "y", true));
        Assert.True(_sandbox.Logged("Util->>GetBoolFromJson->>y"));
        Assert.Null(Util.GetValueFromDictonary(json, "n"));
        Assert.Equal("7", Util.GetValueFromDictonary(json, "l"));
        Assert.Throws<FormatException>(() => Util.GetIntFromJson(json, "y", 0));
        Assert.ThrowsAny<InvalidCastException>(() => Util.GetIntFromJson(json, "arr", 0));
        // The long getter does not convert a double: 2.5 throws here, although the int getter
        // rounds it.
        Assert.ThrowsAny<InvalidCastException>(() => Util.GetLongFromJson(json, "a", 0));
    }

    [Fact]
    public void This_build_is_an_android_device()
    {
        Assert.Equal(Plateform.Android, Util.GetRuntimePlatform());
        Assert.False(Util.IsEditor());
        Assert.False(Util.isLowEndDevice());
        Assert.Equal("7E9F7EEE-EB62-4A17-A2C1-6BE104D2D591", Util.GetDrovixDeviceID());
        Assert.DoesNotContain("Other-", Util.SetPlatform());
        using var host = new HeadlessHost();
        Assert.True(Util.IsNetworkAvailable());
        Application.InternetReachability = NetworkReachability.NotReachable;
        // Reachability is static, so it is set back to a connected state even when the check
        // fails.
        try { Assert.False(Util.IsNetworkAvailable()); }
        finally { Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork; }
    }

    [Fact]
    public void Stopwatch_stop_before_start_does_nothing_and_a_second_stop_repeats_the_value()
    {
        Util.StopProcessWatchTimer("before");
        Assert.False(_sandbox.Logged("before, TimeTake"));
        Util.StartProcessWatchTimer();
        Util.StopProcessWatchTimer("first");
        // Keeps the whole line with its measured time. The second stop must log the identical
        // text, which shows that the watch did not run on.
        string line = _sandbox.Lines.Single(l => l.Contains("first, TimeTake (Milis): ", StringComparison.Ordinal));
        Util.StopProcessWatchTimer("first");
        Assert.Equal(2, _sandbox.Lines.Count(l => l == line));
    }

    [Fact]
    public void Pref_shortcuts_write_the_plugin_store()
    {
        Util.putIntInPref("i", 3);
        Util.putFloatInPref("f", 0.5f);
        Util.putStringInPref("local_game_variable_version", "7");
        // Values written through Util are read through KTPlayerPref, which proves that both use
        // one store.
        Assert.Equal(3, KTPlayerPref.GetInt("i", 0));
        Assert.Equal(0.5f, KTPlayerPref.GetFloat("f", 0));
        Util.DeleteAllPrefebData();
        Assert.False(KTPlayerPref.HasKey("i"));
    }
}
