/*
 * Pins down how JsonUtility maps objects to JSON text and back. The nested types are the test
 * data: Config has one field for each supported kind next to members that must be left out, and
 * its non-default initial values show whether a key was read or skipped. Tests write an object and
 * read it back, or read hand-written JSON and look at single fields. Bad input goes through Fails,
 * which expects an ArgumentException and hands it back so that its message can be checked for the
 * place and the cause.
 */
namespace Brakkon.Engine.Tests.Serialization;

public class JsonUtilityTests
{
    /// <summary>
    /// The gaps between values tell a number from a position: 3 is Angry, not a fourth member, and
    /// 42 has no name at all.
    /// </summary>
    public enum Mood { Calm = 0, Angry = 3, Sleepy = 7 }

    /// <summary>
    /// Its fields must be mapped through the derived Config and come first in the text.
    /// </summary>
    public class BaseConfig
    {
        public int id = 1;
        public string? name = "base";
    }

    /// <summary>
    /// The defaults coin and 10 show up wherever a list element or nested object leaves a key out.
    /// </summary>
    public class Reward
    {
        public string kind = "coin";
        public int amount = 10;
    }

    public struct Point
    {
        public int x;
        public int y;
    }

    /// <summary>
    /// Public fields and the private one marked SerializeField are mapped. The NonSerialized, plain
    /// private, readonly, Dictionary, delegate and GameObject fields are not, and neither are the
    /// properties.
    /// </summary>
    public class Config : BaseConfig
    {
        public float speed = 2.5f;
        public bool enabled = true;
        public Mood mood = Mood.Calm;
        public Vector3 offset = new(1f, 2f, 3f);
        public Quaternion rot = Quaternion.Identity;
        public Vector2 v2;
        public Vector4 v4;
        public int[]? counts = { 1, 2 };
        public List<Reward>? rewards = new();
        public Reward? bonus;
        public List<List<int>>? grid;
        public Point at;
        public Mood[]? moods;
        public long big;
        public ulong ubig;
        public byte small;
        public short shorty;
        public double precise;
        [SerializeField] private int secret = 5;
        [NonSerialized] public int skipped = 9;
        private int hidden = 4;
        public readonly int fixedOne = 3;
        public Dictionary<string, int> dict = new();
        public Action? callback;
        public GameObject? target;

        /// <summary>
        /// Properties give the tests access to private fields. They must not appear in the text
        /// themselves, which is checked by the capital S of "Secret".
        /// </summary>
        public int Secret { get => secret; set => secret = value; }
        public int Hidden => hidden;
    }

    /// <summary>
    /// Refers to its own type, so it can form both a finite chain and a cycle.
    /// </summary>
    public class Node
    {
        public int value;
        public Node? next;
    }

    /// <summary>
    /// Assert.Throws accepts exactly ArgumentException; a derived type or the parser's own
    /// exception would fail the test.
    /// </summary>
    private static ArgumentException Fails(string json) =>
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Config>(json));

    /// <summary>
    /// The values are picked to be lost easily: a quote and a line break in a text, an enum number
    /// without a name, 64-bit extremes that a double cannot hold exactly, and 0.1 + 0.2, which
    /// needs 17 digits.
    /// </summary>
    [Fact]
    public void Round_trip_keeps_every_mapped_field()
    {
        var c = new Config
        {
            id = -42, name = "Brakkon \"the\" hero\n", speed = 0.1f, enabled = false, mood = Mood.Sleepy,
            offset = new Vector3(-1.5f, 0f, 1e-7f), rot = QuaternionEx.Euler(10f, 20f, 30f),
            v2 = new Vector2(7f, 8f), v4 = new Vector4(1f, 2f, 3f, 4f),
            counts = new[] { 3, 4, 5 }, rewards = new List<Reward> { new() { kind = "gem", amount = 2 }, new() },
            bonus = new Reward { kind = "key", amount = 1 }, grid = new List<List<int>> { new() { 1, 2 }, new() },
            at = new Point { x = 3, y = -4 }, moods = new[] { Mood.Angry, (Mood)42 },
            big = long.MinValue, ubig = ulong.MaxValue, small = 255, shorty = -300, precise = 0.1 + 0.2,
            Secret = 77,
        };
        string json = JsonUtility.ToJson(c);
        var back = JsonUtility.FromJson<Config>(json);

        // Equal texts cover the written fields in one go, but a field dropped on writing would go
        // unnoticed, so single values are checked as well.
        Assert.Equal(json, JsonUtility.ToJson(back));
        Assert.Equal(c.name, back.name);
        Assert.Equal(0.1f, back.speed);
        Assert.Equal(c.rot, back.rot);
        // The second reward was written with its defaults, hence "coin".
        Assert.Equal(new[] { "gem", "coin" }, back.rewards!.Select(r => r.kind));
        Assert.Equal(new[] { 1, 2 }, back.grid![0]);
        Assert.Empty(back.grid[1]);
        Assert.Equal((Mood)42, back.moods![1]);
        Assert.Equal(ulong.MaxValue, back.ubig);
        Assert.Equal(long.MinValue, back.big);
        Assert.Equal(0.1 + 0.2, back.precise);
        Assert.Equal(77, back.Secret);
        Assert.Equal(-4, back.at.y);
    }

    [Fact]
    public void ToJson_writes_base_fields_first_in_declaration_order_and_only_mapped_fields()
    {
        string json = JsonUtility.ToJson(new Config());
        string[] order = { "\"id\"", "\"name\"", "\"speed\"", "\"enabled\"", "\"mood\"", "\"offset\"", "\"secret\"" };
        // IndexOf gives -1 for a missing key, and -1 > -1 is false, so even an absent first key
        // fails the check.
        int last = -1;
        foreach (string key in order)
        {
            int at = json.IndexOf(key, StringComparison.Ordinal);
            Assert.True(at > last, $"{key} out of order in {json}");
            last = at;
        }
        // The quotes are part of the search, so only a whole key matches, and "Secret" is not
        // confused with the mapped "secret".
        foreach (string absent in new[] { "skipped", "hidden", "fixedOne", "dict", "callback", "target", "Secret" })
            Assert.DoesNotContain("\"" + absent + "\"", json);
        Assert.Contains("\"mood\":0", json);
        Assert.Contains("\"offset\":{\"x\":1,\"y\":2,\"z\":3}", json);
        Assert.Contains("\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}", json);
        Assert.Contains("\"bonus\":null", json);
        Assert.Contains("\"speed\":2.5", json);
    }

    /// <summary>
    /// An unknown key is skipped with its whole nested value. Members that are not mapped are
    /// treated the same way, so naming them in the JSON leaves them at their initial values.
    /// </summary>
    [Fact]
    public void Absent_keys_keep_defaults_and_unknown_keys_are_ignored()
    {
        var c = JsonUtility.FromJson<Config>("{\"speed\": 4, \"nope\": {\"x\": [1, {\"y\": null}]}, \"skipped\": 1, \"hidden\": 1, \"fixedOne\": 1, \"dict\": {\"a\": 1}}");
        Assert.Equal(4f, c.speed);
        Assert.Equal(1, c.id);
        Assert.Equal("base", c.name);
        Assert.Equal(new Vector3(1f, 2f, 3f), c.offset);
        Assert.Equal(new[] { 1, 2 }, c.counts);
        Assert.Equal(9, c.skipped);
        Assert.Equal(4, c.Hidden);
        Assert.Equal(3, c.fixedOne);
        Assert.Empty(c.dict);
    }

    /// <summary>
    /// Names match without regard to case or outer spaces, and a number may come as text or as 3.0.
    /// An undefined number such as 42 is kept, while an unknown name is an error.
    /// </summary>
    [Theory]
    [InlineData("3", Mood.Angry)]
    [InlineData("\"Sleepy\"", Mood.Sleepy)]
    [InlineData("\" sleepy \"", Mood.Sleepy)]
    [InlineData("\"7\"", Mood.Sleepy)]
    [InlineData("42", (Mood)42)]
    [InlineData("3.0", Mood.Angry)]
    public void Enums_read_from_numbers_and_names(string value, Mood expected)
        => Assert.Equal(expected, JsonUtility.FromJson<Config>("{\"mood\":" + value + "}").mood);

    /// <summary>
    /// Numbers may stand in quotes with spaces around them, and a whole number may be written as
    /// 12.0 or 1e3. Where a row leaves a key out, the expected value is the default, 2.5 for speed
    /// and 1 for id.
    /// </summary>
    [Theory]
    [InlineData("{\"speed\": \"12\"}", 12f, 1)]
    [InlineData("{\"speed\": 3, \"id\": \" 12 \"}", 3f, 12)]
    [InlineData("{\"id\": 12.0}", 2.5f, 12)]
    [InlineData("{\"id\": 1e3}", 2.5f, 1000)]
    [InlineData("{\"id\": \"-7\", \"speed\": \"-1.25e1\"}", -12.5f, -7)]
    public void Numbers_are_read_leniently(string json, float speed, int id)
    {
        var c = JsonUtility.FromJson<Config>(json);
        Assert.Equal(speed, c.speed);
        Assert.Equal(id, c.id);
    }

    /// <summary>
    /// The default of enabled is true, so false proves the text was read. The number becomes a text
    /// with its digits as written: 1.50 keeps its last zero.
    /// </summary>
    [Fact]
    public void Bools_and_texts_read_leniently()
    {
        var c = JsonUtility.FromJson<Config>("{\"enabled\": \"FALSE\", \"name\": 1.50}");
        Assert.False(c.enabled);
        Assert.Equal("1.50", c.name);
    }

    /// <summary>
    /// Components not given keep what the field held: x 5 over the default (1, 2, 3) gives (5, 2,
    /// 3). The value 0.7071068 is the sine and cosine of 45 degrees, the half angle of a 90 degree
    /// turn about y.
    /// </summary>
    [Fact]
    public void Vectors_take_the_components_given()
    {
        var c = JsonUtility.FromJson<Config>("{\"offset\": {\"x\": 5}, \"v2\": {\"x\": 1, \"y\": \"2\"}, \"rot\": {\"x\":0, \"y\":0.7071068, \"z\":0, \"w\":0.7071068}}");
        Assert.Equal(new Vector3(5f, 2f, 3f), c.offset);
        Assert.Equal(new Vector2(1f, 2f), c.v2);
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(0f, 90f, 0f), c.rot));
    }

    /// <summary>
    /// An element is built with its own defaults before its keys are applied, so {"amount": 5}
    /// still has the kind coin. A null element stays null and keeps its place in the list.
    /// </summary>
    [Fact]
    public void Lists_of_objects_start_each_element_from_its_defaults()
    {
        var c = JsonUtility.FromJson<Config>("{\"rewards\": [{\"amount\": 5}, null, {\"kind\": \"gem\"}], \"grid\": [[1, 2], [], [3]], \"moods\": [\"Angry\", 0]}");
        Assert.Equal(3, c.rewards!.Count);
        Assert.Equal(("coin", 5), (c.rewards[0].kind, c.rewards[0].amount));
        Assert.Null(c.rewards[1]);
        Assert.Equal(("gem", 10), (c.rewards[2].kind, c.rewards[2].amount));
        Assert.Equal(new[] { 3 }, c.grid![2]);
        Assert.Equal(new[] { Mood.Angry, Mood.Calm }, c.moods);
    }

    /// <summary>
    /// For a value type null acts like an absent key and the default stays; it is not an error and
    /// does not reset the field to zero.
    /// </summary>
    [Fact]
    public void Null_clears_references_and_leaves_values()
    {
        var c = JsonUtility.FromJson<Config>("{\"name\": null, \"counts\": null, \"rewards\": null, \"id\": null, \"offset\": null, \"at\": null, \"speed\": null}");
        Assert.Null(c.name);
        Assert.Null(c.counts);
        Assert.Null(c.rewards);
        Assert.Equal(1, c.id);
        Assert.Equal(2.5f, c.speed);
        Assert.Equal(new Vector3(1f, 2f, 3f), c.offset);
    }

    /// <summary>
    /// The nested Reward is filled in place, so references held elsewhere see the new amount and
    /// its kind stays gem. Fields the JSON does not name, such as speed, keep the values the object
    /// had.
    /// </summary>
    [Fact]
    public void Overwrite_fills_an_existing_object_and_its_nested_instances()
    {
        var c = new Config { speed = 9f, bonus = new Reward { kind = "gem", amount = 1 } };
        Reward bonus = c.bonus;
        JsonUtility.FromJsonOverwrite("{\"bonus\": {\"amount\": 3}, \"at\": {\"y\": 2}, \"id\": 5}", c);
        Assert.Same(bonus, c.bonus);
        Assert.Equal(("gem", 3), (bonus.kind, bonus.amount));
        Assert.Equal(9f, c.speed);
        Assert.Equal(5, c.id);
        Assert.Equal(2, c.at.y);
    }

    [Fact]
    public void Top_level_struct_and_type_overload()
    {
        Assert.Equal(4, JsonUtility.FromJson<Point>("{\"x\": 4}").x);
        var r = (Reward)JsonUtility.FromJson("{\"kind\": \"star\"}", typeof(Reward));
        Assert.Equal("star", r.kind);
        Assert.Equal("{\"x\":1,\"y\":2}", JsonUtility.ToJson(new Point { x = 1, y = 2 }));
        Assert.Equal("", JsonUtility.ToJson(null));
    }

    /// <summary>
    /// Covers the extremes and the values JSON has no number for, NaN and the infinities. The
    /// literal 16777217 is one past 2 to the 24th and is already rounded to 16777216 as a float.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(1.0000001f)]
    [InlineData(16777217f)]
    public void Floats_round_trip_exactly(float value)
    {
        var c = new Config { speed = value, offset = new Vector3(value) };
        var back = JsonUtility.FromJson<Config>(JsonUtility.ToJson(c));
        // Bits are compared because -0 and 0 count as equal as floats. The vector's Z is checked
        // too, since components must survive as exactly as plain fields.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.speed));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.offset.Z));
    }

    [Fact]
    public void Texts_round_trip_in_any_script_and_pretty_print_reads_back()
    {
        var c = new Config { name = "नमस्ते · مرحبا · 🐉 \\ \t \"q\"" };
        string pretty = JsonUtility.ToJson(c, prettyPrint: true);
        Assert.Contains("\n", pretty);
        Assert.Contains("नमस्ते", pretty);
        Assert.Equal(c.name, JsonUtility.FromJson<Config>(pretty).name);
        // Reading the indented text and writing it compactly gives the direct compact text, so
        // pretty printing changes only the white space.
        Assert.Equal(JsonUtility.ToJson(c), JsonUtility.ToJson(JsonUtility.FromJson<Config>(pretty)));
    }

    /// <summary>
    /// The path leads to the exact value, the field only to the mapped member: a bad y is at
    /// $.offset.y but in Config.offset. The inherited id is reported under Config, the type being
    /// read. Range counts as a mismatch too: 300 does not fit a byte, nor 1e39 a float.
    /// </summary>
    [Theory]
    [InlineData("{\"counts\": \"abc\"}", "$.counts", "Config.counts")]
    [InlineData("{\"rewards\": [{\"amount\": \"x\"}]}", "$.rewards[0].amount", "Reward.amount")]
    [InlineData("{\"id\": 2.5}", "$.id", "Config.id")]
    [InlineData("{\"small\": 300}", "$.small", "Config.small")]
    [InlineData("{\"id\": 99999999999}", "$.id", "Config.id")]
    [InlineData("{\"mood\": \"Furious\"}", "$.mood", "Config.mood")]
    [InlineData("{\"enabled\": 1}", "$.enabled", "Config.enabled")]
    [InlineData("{\"offset\": [1, 2, 3]}", "$.offset", "Config.offset")]
    [InlineData("{\"offset\": {\"y\": true}}", "$.offset.y", "Config.offset")]
    [InlineData("{\"bonus\": 5}", "$.bonus", "Config.bonus")]
    [InlineData("{\"name\": {}}", "$.name", "Config.name")]
    [InlineData("{\"grid\": [[1], [\"a\"]]}", "$.grid[1][0]", "Config.grid")]
    [InlineData("{\"ubig\": -1}", "$.ubig", "Config.ubig")]
    [InlineData("{\"speed\": 1e39}", "$.speed", "Config.speed")]
    public void Type_mismatch_names_the_path_and_field(string json, string path, string field)
    {
        ArgumentException e = Fails(json);
        Assert.Contains(path, e.Message);
        Assert.Contains(field, e.Message);
    }

    /// <summary>
    /// Covers an unclosed object, a missing value, single quotes and bare text. The shared prefix
    /// sets these apart from type mismatches.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": 1,")]
    [InlineData("{\"id\": }")]
    [InlineData("{'id': 1}")]
    [InlineData("nonsense")]
    public void Malformed_json_is_an_argument_exception(string json)
        => Assert.Contains("Malformed JSON", Fails(json).Message);

    // Valid JSON whose text cannot be read back, and inputs past the reader's bounds: the same one
    // exception as any malformed text, naming where, so a caller's single catch holds.
    [Theory]
    [InlineData("{\"name\": \"\\ud800\"}", "$.name")]
    [InlineData("{\"rewards\": [{}, {\"kind\": \"a\\udfffb\"}]}", "$.rewards[1].kind")]
    [InlineData("{\"\\ud800\": 1}", "a member name")]
    [InlineData("{\"unknown\": [\"\\udc00\"]}", "$.unknown[0]")]
    public void Text_that_does_not_read_back_is_an_argument_exception(string json, string where)
    {
        // The rows hold half of a surrogate pair as an escape, which is valid JSON grammar but not
        // a valid text. The last row shows that the value of an unknown key is checked as well,
        // although it is not stored.
        ArgumentException e = Fails(json);
        Assert.Contains("Malformed JSON", e.Message);
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void Nesting_and_length_past_the_bounds_are_argument_exceptions()
    {
        Assert.Contains("Malformed JSON", Fails("{\"grid\": " + new string('[', 5000) + new string(']', 5000) + "}").Message);
        // The text inside the quotes alone has the maximum length, so the 12 characters around it
        // push the whole input over the bound.
        Assert.Contains("at most", Fails("{\"name\": \"" + new string('x', StrictJson.MaxLength) + "\"}").Message);
        // a lone surrogate in the text itself (no file decodes to one, but a caller's string may hold it)
        Assert.Contains("not valid Unicode", Fails("{\"name\": \"" + '\ud800' + "\"}").Message);
        // The overwriting entry point must report bad text in the same way as FromJson.
        Assert.Contains("Malformed JSON", Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite("{\"name\": \"\\ud800\"}", new Config())).Message);
    }

    /// <summary>
    /// The message names what was found, so a list, a text and a null at the top can be told apart.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("  ", "empty")]
    [InlineData("[1, 2]", "JSON at $ for Config must be an object, but is a list")]
    [InlineData("\"text\"", "must be an object, but is a text \"text\"")]
    [InlineData("null", "must be an object, but is null")]
    public void Anything_but_an_object_at_the_top_is_refused(string json, string message)
        => Assert.Contains(message, Fails(json).Message);

    /// <summary>
    /// Fixes the whole sentence, where the other tests look for fragments. The index counts from
    /// zero, so [1] is the second reward.
    /// </summary>
    [Fact]
    public void Mismatch_message_reads_well()
        => Assert.Equal("JSON at $.rewards[1].amount (field Reward.amount) must be a whole number, but is a list.",
            Fails("{\"rewards\": [{}, {\"amount\": [1]}]}").Message);

    /// <summary>
    /// A line comment and a comma before the closing brace are the tolerated departures from strict
    /// JSON here; single quotes and unclosed objects still fail.
    /// </summary>
    [Fact]
    public void Comments_and_trailing_commas_are_tolerated()
        => Assert.Equal(3, JsonUtility.FromJson<Config>("{\n // tuned\n \"id\": 3,\n}").id);

    /// <summary>
    /// The node points to itself, so an unchecked walk would not end, and a stack overflow in .NET
    /// cannot be caught and would take the test run down. The two-node chain shows that a type
    /// referring to itself is still fine while its references come to an end.
    /// </summary>
    [Fact]
    public void A_reference_cycle_is_refused_not_a_stack_overflow()
    {
        var n = new Node { value = 1 };
        n.next = n;
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(n));
        var chain = JsonUtility.FromJson<Node>("{\"value\":1,\"next\":{\"value\":2,\"next\":null}}");
        Assert.Equal(2, chain.next!.value);
        Assert.Null(chain.next.next);
    }
}
