/*
 * Parses the shop's design table from JSON and answers lookups by power-up type, level or
 * character number. The first read of instance runs Load, which parses the text and has Validate
 * replace null tables and log size mismatches without rejecting the data. The getters then turn
 * their arguments into an index and go through At, which does the bounds check. Per-level values
 * lie in flat arrays, row after row by type, so totalPowerUpLevels must agree with their layout.
 */
namespace Brakkon;

/// <summary>
/// The shop's static design table: power-up and character captions, template names, effect
/// lengths and upgrade prices. Read once from the resource "SO/StaticData". Lookups outside the
/// table log once and answer an empty caption or 0, never throw into the shop.
/// </summary>
public sealed class StaticData
{
    public const string ResourcePath = "SO/StaticData";

    public int totalPowerUpLevels;
    public string[] powerUpTitle = [];
    public string[] powerUpDescription = [];
    public string[] powerUpPrefab = [];
    public float[] powerUpLength = [];
    public int[] powerUpCost = [];
    public int characterCount;
    public string[] characterTitle = [];
    public string[] characterDescription = [];
    public int[] characterCost = [];
    public string[] characterPrefab = [];
    public string chaseObjectPrefab = "";

    private static StaticData? _instance;
    /// <summary>
    /// One flag for all tables of this instance: after the first miss, later ones in any table stay
    /// silent.
    /// </summary>
    private bool _warnedRange;

    /// <summary>The one table, read from its resource on first use.</summary>
    public static StaticData instance { get => _instance ??= Load(ResourcePath); set => _instance = value; }

    internal static StaticData Load(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            Debug.LogError($"StaticData: design resource \"{path}\" is missing; the shop has no captions or prices");
            return new StaticData();
        }
        try
        {
            var data = JsonUtility.FromJson<StaticData>(asset.Text) ?? new StaticData();
            data.Validate(path);
            return data;
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"StaticData: design resource \"{path}\" does not parse ({e.Message}); the shop has no captions or prices");
            return new StaticData();
        }
    }

    private void Validate(string path)
    {
        // Explicit nulls in the JSON can overwrite the field initialisers; without this the Length
        // reads below and in At would throw.
        powerUpTitle ??= []; powerUpDescription ??= []; powerUpPrefab ??= []; powerUpLength ??= []; powerUpCost ??= [];
        characterTitle ??= []; characterDescription ??= []; characterCost ??= []; characterPrefab ??= []; chaseObjectPrefab ??= "";
        int types = powerUpTitle.Length;
        // Lengths have one more entry per type than costs, because level 0 has a length too: 4
        // types of 5 levels need 24 lengths and 20 costs.
        if (powerUpLength.Length != types * (totalPowerUpLevels + 1) || powerUpCost.Length != types * totalPowerUpLevels)
            Debug.LogError($"StaticData: \"{path}\" has {powerUpLength.Length} lengths and {powerUpCost.Length} costs for {types} power-ups of {totalPowerUpLevels} levels");
        if (characterTitle.Length != characterCount)
            Debug.LogError($"StaticData: \"{path}\" names {characterTitle.Length} characters but counts {characterCount}");
    }

    public string getPowerUpTitle(int type) => At(powerUpTitle, type, "");
    public string getPowerUpDescription(int type) => At(powerUpDescription, type, "");
    public string getPowerUpPrefab(int type) => At(powerUpPrefab, type, "");
    /// <summary>
    /// With 5 levels, type 2 at level 3 reads index 2 * 6 + 3 = 15.
    /// </summary>
    public float getPowerUpLength(int type, int level) => At(powerUpLength, type * (totalPowerUpLevels + 1) + level, 0f);
    /// <summary>
    /// With 5 levels, type 2 at level 3 reads index 2 * 5 + 3 = 13. Level must stay below
    /// totalPowerUpLevels: level 5 gives 15, the first cost of type 3, and At sees nothing wrong.
    /// </summary>
    public int getPowerUpCost(int type, int level) => At(powerUpCost, type * totalPowerUpLevels + level, 0);
    public int getTotalPowerUpLevels() => totalPowerUpLevels;
    public int getCharacterCount() => characterCount;
    public string getCharacterTitle(int n) => At(characterTitle, n, "");
    public string getCharacterDescription(int n) => At(characterDescription, n, "");
    public string getCharacterPrefab(int n) => At(characterPrefab, n, "");
    public string getChaseObjectPrefab() => chaseObjectPrefab;

    /// <summary>The coin price of character n: the store's customisation list, else the design table.</summary>
    public int getCharacterCost(int n)
    {
        var list = StoreData.instance?.customizationData;
        // A store entry wins even when its price is 0; only a missing list, slot or entry falls
        // through to the design table.
        if (list != null && n >= 0 && n < list.Length && list[n] != null) return list[n]!.price;
        return At(characterCost, n, 0);
    }

    private T At<T>(T[] list, int index, T fallback)
    {
        if (index >= 0 && index < list.Length) return list[index];
        if (!_warnedRange)
        {
            _warnedRange = true;
            Debug.LogWarning($"StaticData: index {index} is outside a table of {list.Length}; answering the default");
        }
        return fallback;
    }
}
