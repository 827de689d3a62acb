/*
 * Gathers the templates' appearance components into two lists that share the pools' object index;
 * InitInSteps runs it once every template's own init has been called.
 */
namespace Brakkon;

public partial class InfiniteObjectManager
{
    [NonSerialized] public List<AppearanceRules?> appearanceRules = new();
    [NonSerialized] public List<AppearanceProbability?> appearanceProbability = new();

    /// <summary>Each template's rule components, prepared once; then every rule learns every template's object index.</summary>
    private void PrepareAppearanceRules(int total)
    {
        appearanceRules = new List<AppearanceRules?>(total);
        appearanceProbability = new List<AppearanceProbability?>(total);
        for (int i = 0; i < total; i++)
        {
            InfiniteObject? template = objectIndexToObject(i);
            AppearanceRules? rules = template?.GameObject.GetComponent<AppearanceRules>();
            AppearanceProbability? probability = template?.GameObject.GetComponent<AppearanceProbability>();
            rules?.init();
            probability?.init();
            // Nulls are added too, so a position in either list stays equal to the object index.
            appearanceRules.Add(rules);
            appearanceProbability.Add(probability);
        }
        // A second pass, because the inner loop needs the list filled and its rules initialised.
        for (int i = 0; i < total; i++)
        {
            InfiniteObject? template = objectIndexToObject(i);
            if (template is null) continue;
            // The index runs across kinds: with 3 platforms, the first scene is passed as 3.
            for (int j = 0; j < total; j++) appearanceRules[j]?.assignIndexToObject(template, i);
        }
    }
}
