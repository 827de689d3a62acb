namespace Brakkon;

/// <summary>Timing of a timed action, so that a pause can restart it for the rest of its time.</summary>
[Serializable]
public class CoroutineData
{
    public float startTime;
    public float duration;

    public void calcuateNewDuration() => duration -= Time.GameTime - startTime;
}
