/*
 * Measures what one copy of a small object tree costs when cloned from a loaded template, with
 * building the same tree from its JSON as the comparison. Setup parses the template once,
 * PrewarmCopies clones it and parks the copies in a shared list, and DropCopies empties that list
 * between iterations, outside the measured time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brakkon.Engine;

namespace Brakkon.Bench;

/// <summary>A game-side component with the usual mix of fields: numbers, a list of records, references into its tree.</summary>
public sealed class BenchSpawner : Behaviour
{
    public int lane;
    public float speed = 4f;
    public string label = "";
    public Vector3 offset;
    public List<BenchSlot> slots = new();
    public Transform? muzzle;
    public GameObject? body;
}

[Serializable]
public sealed class BenchSlot
{
    public string name = "";
    public float distance;
    public Transform? anchor;
}

/// <summary>What a pool pays per object when it prewarms from a template: one Instantiate of a small tree.</summary>
[MemoryDiagnoser]
public class TemplateInstantiateBench
{
    /// <summary>
    /// Keys match the field names of BenchSpawner and BenchSlot, so renaming a field means changing
    /// it here too. The tree holds six objects, and slot "b" names no anchor.
    /// </summary>
    private const string Json = """
    { "name": "Obstacle",
      "components": [ { "type": "BenchSpawner", "lane": 1, "speed": 6.5, "label": "barrier", "offset": {"y": 1},
                        "slots": [ {"name": "a", "distance": 2, "anchor": {"ref": "Body/Muzzle"}}, {"name": "b", "distance": 4} ],
                        "muzzle": {"ref": "Body/Muzzle"}, "body": {"ref": "Body"} } ],
      "children": [ { "name": "Body", "children": [ { "name": "Muzzle" }, { "name": "Left" }, { "name": "Right" } ] },
                    { "name": "Shadow" } ] }
    """;

    private GameObject _asset = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _asset = TemplateLoader.FromJson(Json, "Obstacle.json")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Sized for one batch and reused after Clear, which keeps the capacity, so growing the list
    /// stays out of the allocation figures.
    /// </summary>
    private readonly List<GameObject> _made = new(Batch);
    private const int Batch = 200;

    /// <summary>A pool prewarming: Batch copies, each parked inactive.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int PrewarmCopies()
    {
        // OperationsPerInvoke must equal this loop's count, as results are divided by it: 200
        // copies in 1 ms report as 5 µs each.
        for (int i = 0; i < Batch; i++)
        {
            GameObject go = EngineObject.Instantiate(_asset);
            go.SetActive(false);
            _made.Add(go);
        }
        return _made.Count;
    }

    [IterationCleanup(Target = nameof(PrewarmCopies))]
    public void DropCopies()
    {
        foreach (GameObject go in _made) EngineObject.DestroyImmediate(go);
        _made.Clear();
    }

    [Benchmark]
    public GameObject BuildFromJson() => TemplateLoader.FromJson(Json, "Obstacle.json")!;
}
