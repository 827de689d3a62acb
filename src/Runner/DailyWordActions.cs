using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "word JOY": today's word (capital letters A to Z), no letter found yet; "word letter J": in the
/// running run, a letter of that character laid where the hero runs, so he picks it up.
/// </summary>
internal static class DailyWordActions
{
    public static void Register() => InputScript.RegisterAction("word", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0].Length is > 0 and <= 10 && w[0].All(c => c is >= 'A' and <= 'Z'))
            return _ => SetWord(w[0]);
        if (w.Length == 2 && w[0] == "letter" && w[1].Length == 1 && w[1][0] is >= 'A' and <= 'Z')
            return _ => Letter(w[1][0]);
        error = "word takes a word in capital letters (up to 10) or \"letter X\"";
        return null;
    }

    private static void SetWord(string word)
    {
        if (GameManager.instance is not { } gm || DataManager.instance is not { } data) { Debug.LogWarning("word: no run director yet"); return; }
        gm.DailyChallengeWord = word;
        data.SetActiveDailyChallengeWord_En(word);
        data.SetActiveDailyChallengePickedUpWord("");
        if (InfiniteObjectGenerator.instance is { } gen) gen.isLetterBoxFilled = new bool[10];
    }

    private static void Letter(char c)
    {
        if (GameManager.instance is not { gameActive: true } || PlayerController.instance is not { } hero) { Debug.LogWarning("word: a letter needs a running run"); return; }
        GameObject? template = Resources.Load<GameObject>("Track/Letters/21_Letter1");
        if (template is null) { Debug.LogWarning("word: no letter template"); return; }
        GameObject copy = EngineObject.Instantiate(template);
        if (copy.GetComponent<ObstacleObject>() is { } letter) letter.letterMesh = "QOR_PU_alphabets_" + c;
        copy.Transform.Position = hero.Transform.Position + new System.Numerics.Vector3(0f, 0.8f, 0f);
        Debug.Log("word: the letter " + c + " laid where the hero runs (today's word " + (GameManager.instance?.GetDailyChallengeWord() ?? "") + ")");
    }
}
