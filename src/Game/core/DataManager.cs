namespace Brakkon;

// Stand-in: only what the track calls on the player-data store. The player-data store issue
// replaces this file with the real store (same names).
public partial class DataManager : Behaviour
{
    public static DataManager? instance;

    public float scoreMult = 1f;
    public float score;
    public float Rundistance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void addToScore(float amount)
    {
        score += scoreMult * amount;
        Rundistance += scoreMult * amount;
    }

    public void CheckForHighScore() { }

    public bool getTutorialState() => PlayerPrefs.GetInt("tutorial", 1) != 0;

    public int GetNumOfMysteryBoxCollected() => PlayerPrefs.GetInt("numOfMysteryBoxCollected", 0);
}
