namespace Brakkon;

/// <summary>The daily word's letters: obstacles of no type whose touch picks the letter up.</summary>
public partial class ObstacleObject
{
    /// <summary>The name of the letter's mesh: a 17-character prefix, then the letter itself.</summary>
    [NonSerialized] public string letterMesh = "";

    public const int LetterMeshPrefixLength = 17;

    private void PickUpLetter()
    {
        int k = CollectLetters();
        string word = GameManager.instance?.GetDailyChallengeWord() ?? "";
        DataManager? data = DataManager.instance;
        // A letter the word has no free place for is ignored: appending the first letter would
        // spoil the word or complete it falsely.
        if (k >= 0 && k < word.Length && data is not null)
        {
            if (AudioManager.instance is { } audio && data.getSFXState()) audio.playSoundEffect(SoundEffects.Letters);
            string picked = data.GetActiveDailyChallengePickedUpWord() + word[k];
            data.SetActiveDailyChallengePickedUpWord(picked);
            PlayCounters.Current.LettersPickedUp++;
            // the notice with the word as it stands now, and the word-complete notice after the last letter
            InfiniteObjectGenerator.instance?.LetterPickedUp(word, picked);
        }
        collidableDeactivation();
    }

    /// <summary>The position in today's word this letter fills, or -1 when the word has no free place for it.</summary>
    public int CollectLetters()
    {
        if (letterMesh.Length <= LetterMeshPrefixLength) return -1;
        char letter = letterMesh[LetterMeshPrefixLength];
        string word = GameManager.instance?.GetDailyChallengeWord() ?? "";
        bool[]? boxes = InfiniteObjectGenerator.instance?.isLetterBoxFilled;
        if (boxes is null) return -1;
        for (int i = 0; i < word.Length && i < boxes.Length; i++)
        {
            if (word[i] != letter || boxes[i]) continue;
            if (DataManager.instance is { } data) data.SetDailyLettersCount(data.GetDailyLettersCount() + 1);
            boxes[i] = true;
            return i;
        }
        return -1;
    }
}
