/*
 * Picks the section number for each new platform or scenery piece from the distance run. A call to
 * getSection first makes sure Prepare has run, then branches on the selection type: a constant 0,
 * a value read straight from a distance curve, or a chance of moving to another section. The last
 * two record their answer in the active section fields, which later platform draws start from and
 * getActiveSection reads back without drawing again.
 */
namespace Brakkon;

/// <summary>A set of track sections a piece may be laid in.</summary>
public class SectionList
{
    public HashSet<int> sections;

    /// <summary>
    /// A null list gives an empty set, and duplicates collapse, so count is the number of distinct
    /// sections.
    /// </summary>
    public SectionList(List<int>? list) { sections = list is null ? new HashSet<int>() : new HashSet<int>(list); }

    public bool containsSection(int section) => sections.Contains(section);

    public int count() => sections.Count;
}

/// <summary>
/// Chooses the numbered section of the track by distance, for platforms and scenery. One per
/// scene; the generator asks it before each platform.
/// </summary>
public class SectionSelection : Behaviour
{
    public static SectionSelection? instance;

    public SectionSelectionType sectionSelectionType = SectionSelectionType.None;
    public bool useSectionTransitions;
    public int startSection;
    public int endSection;
    public DistanceValueList sectionList = new();

    [NonSerialized] public DistanceValueList? platformSectionList;
    [NonSerialized] public DistanceValueList? sceneSectionList;
    [NonSerialized] public int activePlatformSection;
    [NonSerialized] public int activeSceneSection;
    [NonSerialized] public InfiniteObjectHistory? infiniteObjectHistory;
    private bool _prepared;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only while it is still this one, so a selector that has since taken
        // over stays in place.
        if (instance == this) instance = null;
    }

    protected override void Start() => Prepare();

    /// <summary>Sets up the curves once; the generator may ask before this component's first frame.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        infiniteObjectHistory = InfiniteObjectHistory.instance;
        if (sectionSelectionType == SectionSelectionType.Linear)
        {
            // Both lists use the same values, but each is its own object, so platforms and scenery
            // are queried and reset separately.
            platformSectionList = new DistanceValueList(sectionList.loop) { values = sectionList.values, loopBackToValue = sectionList.loopBackToValue };
            sceneSectionList = new DistanceValueList(sectionList.loop) { values = sectionList.values, loopBackToValue = sectionList.loopBackToValue };
            platformSectionList.init();
            sceneSectionList.init();
        }
        else sectionList.init();
    }

    public int getSection(float distance, bool isSceneObject)
    {
        Prepare();
        switch (sectionSelectionType)
        {
            case SectionSelectionType.None:
                return 0;
            case SectionSelectionType.Linear:
                if (isSceneObject)
                {
                    activeSceneSection = (int)sceneSectionList!.getValue(distance);
                    return activeSceneSection;
                }
                activePlatformSection = (int)platformSectionList!.getValue(distance);
                return activePlatformSection;
        }
        if (isSceneObject)
        {
            // Scenery does not draw here: it takes the section the history gives for its first
            // platform, or -1 when there was no history at Prepare.
            activeSceneSection = infiniteObjectHistory?.getFirstPlatformSection() ?? -1;
            return activeSceneSection;
        }
        int section = activePlatformSection;
        // The curve's value is the chance of a change: at 0.25 about one platform in four draws a
        // new section, and the others keep the active one.
        if (Random.Value < sectionList.getValue(distance))
        {
            if (sectionSelectionType == SectionSelectionType.ProbabilityRandom)
                section = Random.Range(startSection, endSection + 1);
            else
                section = NextLoopSection(activePlatformSection, startSection, endSection);
        }
        activePlatformSection = section;
        return section;
    }

    /// <summary>The section after the active one, wrapping from the end of the range back to its start.</summary>
    internal static int NextLoopSection(int active, int start, int end)
    {
        // With a range of 2 to 4, active 3 gives offset 2 and so 4, while active 4 gives offset 0
        // and wraps to 2. An active section outside the range, such as the 0 left by reset, enters
        // at 2. Reversed ends are swapped first.
        if (end < start) (start, end) = (end, start);
        if (active < start || active > end) return start;
        int span = end - start + 1;
        int offset = (active - start + 1) % span;
        if (offset < 0) offset += span;
        return start + offset;
    }

    public int getActiveSection(bool isSceneObject) => isSceneObject ? activeSceneSection : activePlatformSection;

    public void reset()
    {
        // The lists built by Prepare are kept and only rewound, so it need not run again.
        activePlatformSection = activeSceneSection = 0;
        if (sectionSelectionType == SectionSelectionType.Linear)
        {
            platformSectionList?.reset();
            sceneSectionList?.reset();
        }
        else sectionList.reset();
    }
}
