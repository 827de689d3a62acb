using System.Text.Json;

namespace Brakkon.Tools.TrackDesign;

/// <summary>
/// Keeps a kind of track-object templates in order for the designers: choosing a kind takes its
/// templates, their track objects and their indices.
/// </summary>
public class Organiser : Behaviour
{
    /// <summary>One template's place: its name, its index before and after a reordering, and how many design entries lay it (directly or through a group).</summary>
    public sealed class OrganisableStructure
    {
        public string name { get; set; } = "";
        public int olderIndex { get; set; } = -1;
        public int newerIndex { get; set; } = -1;
        public int count { get; set; }
    }

    [NonSerialized] public LevelDesignHelper? levelDesign;
    [NonSerialized] public InfiniteObject[] organiserList = Array.Empty<InfiniteObject>();
    [NonSerialized] public List<InfiniteObject> cacheList = new();
    [NonSerialized] public List<int> indexList = new();
    private ObjectType _organiserType = ObjectType.Last;

    public ObjectType OrganiserType
    {
        get => _organiserType;
        set
        {
            if (value == _organiserType) return;
            if (value == ObjectType.Obstacle) organiserList = InfiniteObjectManager.instance?.obstacles ?? Array.Empty<InfiniteObject>();
            cacheList.Clear();
            foreach (InfiniteObject template in organiserList)
                if (template.GameObject.GetComponent<InfiniteObject>() is { } io) cacheList.Add(io);
            indexList.Clear();
            for (int i = 0; i < organiserList.Length; i++) indexList.Add(i);
            _organiserType = value;
        }
    }

    /// <summary>The obstacle templates in order, each with the number of platform designs that name it.</summary>
    public List<OrganisableStructure> Structures()
    {
        var result = new List<OrganisableStructure>(indexList.Count);
        LevelDesign? design = (levelDesign ??= LevelDesignHelper.instance)?.levelDesign;
        foreach (int i in indexList)
        {
            int uses = 0;
            if (design is not null)
                foreach (PlatformData d in design.platformDatas)
                    foreach (int o in d.obstacles)
                        if (o == i || design.obstacleGroupData.Exists(g => g.groupIndex == o && g.obstacles.Contains(i))) uses++;
            result.Add(new OrganisableStructure { name = organiserList[i].GameObject.Name, olderIndex = i, newerIndex = i, count = uses });
        }
        return result;
    }

    private static readonly JsonSerializerOptions CloneOptions = new() { IncludeFields = true };

    /// <summary>
    /// A deep copy through JSON: plain data only, no type names read from the text, so a copy can
    /// never make an object of a type the caller did not ask for.
    /// </summary>
    public static T? DeepCopy<T>(T other) => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(other, CloneOptions), CloneOptions);
}
