namespace Brakkon.Driver;

public static partial class Drive
{
    /// <summary>The daily word.</summary>
    public static class DailyWord
    {
        /// <summary>Today's word (capital letters A to Z), no letter found yet.</summary>
        public static void Set(string word)
        {
            if (GameManager.instance is not { } gm || DataManager.instance is not { } data) { Debug.LogWarning("word: no run director yet"); return; }
            gm.DailyChallengeWord = word;
            data.SetActiveDailyChallengeWord_En(word);
            data.SetActiveDailyChallengePickedUpWord("");
            if (InfiniteObjectGenerator.instance is { } gen) gen.isLetterBoxFilled = new bool[10];
        }

        /// <summary>In the running run, a letter of that character laid where the hero runs, so he picks it up.</summary>
        public static void Letter(char letter)
        {
            if (GameManager.instance is not { gameActive: true } || PlayerController.instance is not { } hero) { Debug.LogWarning("word: a letter needs a running run"); return; }
            GameObject? template = Resources.Load<GameObject>("Track/Letters/21_Letter1");
            if (template is null) { Debug.LogWarning("word: no letter template"); return; }
            GameObject copy = EngineObject.Instantiate(template);
            if (copy.GetComponent<ObstacleObject>() is { } o) o.letterMesh = "QOR_PU_alphabets_" + letter;
            copy.Transform.Position = hero.Transform.Position + new Vector3(0f, 0.8f, 0f);
            Debug.Log("word: the letter " + letter + " laid where the hero runs (today's word " + (GameManager.instance?.GetDailyChallengeWord() ?? "") + ")");
        }
    }
}
