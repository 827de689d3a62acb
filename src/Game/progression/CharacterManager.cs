namespace Brakkon;

// Stand-in: the selected character as the run director and the narrative read it. The characters
// issue replaces this file (unlocks, tokens, costumes, linked power-ups).
public sealed class CharacterManager : Behaviour
{
    public static CharacterManager? instance;
    private CharacterType _current = CharacterType.NONE;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public CharacterType CurrentSelChar
    {
        get
        {
            if (_current != CharacterType.NONE) return _current;
            string stored = PlayerPrefs.GetString("CUR_CHAR", "");
            if (!Enum.TryParse(stored, false, out CharacterType t) || t < CharacterType.POLICE || t >= CharacterType.MAX)
            {
                t = CharacterType.POLICE;
                PlayerPrefs.SetString("CUR_CHAR", t.ToString());
            }
            return _current = t;
        }
        set
        {
            if (value < CharacterType.POLICE || value >= CharacterType.MAX) return;
            _current = value;
            PlayerPrefs.SetString("CUR_CHAR", value.ToString());
        }
    }

    /// <summary>The index of the costume worn by a character ("CUR_COSTUME_" + name, default 0).</summary>
    public int GetCurrentCostume(CharacterType t) => PlayerPrefs.GetInt("CUR_COSTUME_" + t, 0);
}
