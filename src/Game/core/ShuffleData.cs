namespace Brakkon;

/// <summary>
/// A shuffle bag: hands out its entries in a random order without repeats within a pass and
/// reshuffles (Fisher-Yates, the engine's random) at the start of every pass.
/// </summary>
[Serializable]
public class ShuffleData
{
    public int[] collection = Array.Empty<int>();
    public int lastIndex = -1;
    /// <summary>The draws of the shuffle: the engine's random unless the owner gives a sequence of its own.</summary>
    [NonSerialized] public RandomStream? draws;

    /// <summary>Fills the bag with 0 .. length-1, frequency times over; the pass position is kept.</summary>
    public void Initialize(int length, int frequency)
    {
        if (length < 0) length = 0;
        if (frequency < 0) frequency = 0;
        collection = new int[length * frequency];
        for (int i = 0; i < frequency; i++)
            for (int j = 0; j < length; j++)
                collection[j + i * length] = j;
    }

    /// <summary>The shuffled entry handed out next; 0 from an empty bag.</summary>
    public int GetNextShuffledValue()
    {
        int p = NextPosition();
        return p < 0 ? 0 : collection[p];
    }

    /// <summary>The position in the pass handed out next (0, 1, 2, ... pass after pass); 0 from an empty bag.</summary>
    public int GetNextShuffledElement()
    {
        int p = NextPosition();
        return p < 0 ? 0 : p;
    }

    private int NextPosition()
    {
        int n = collection?.Length ?? 0;
        // An empty bag has nothing to hand out; callers read entry 0 of nothing otherwise.
        if (n == 0) { lastIndex = -1; return -1; }
        if (lastIndex == -1) Shuffle(n);
        int p = lastIndex + 1;
        if (p >= n) p = 0;
        lastIndex = p < n - 1 ? p : -1;
        return p;
    }

    private void Shuffle(int n)
    {
        for (int i = 0; i < n; i++)
        {
            int j = draws?.Range(i, n) ?? Random.Range(i, n);
            (collection[i], collection[j]) = (collection[j], collection[i]);
        }
    }
}
