namespace Brakkon;

/// <summary>
/// Scrolls a renderer's main texture (water, conveyor belts, the portal's swirl). It stands still
/// while the game is paused: the run's pause does not stop time, so the flag is read here.
/// </summary>
public class ScrollTexture : Behaviour
{
    public Vector2 scrollDir;
    public bool smoothTrans;
    public float snapTime = 1f;

    [NonSerialized] public Vector2 offsetvector;
    private Renderer? _renderer;
    private float _startTime;

    protected override void Start()
    {
        _startTime = Time.GameTime;
        _renderer = GetComponent<Renderer>();
    }

    protected override void Update()
    {
        if (Time.TimeScale == 0f || GameManager.instance is { _gamePaused: true }) return;
        _renderer ??= GetComponent<Renderer>();
        if (_renderer is null) return;
        Material material = _renderer.Material;
        Vector2 offset = material.MainTextureOffset + scrollDir * Time.DeltaTime;
        offset = new Vector2(offset.X % 1f, offset.Y % 1f);
        material.MainTextureOffset = offset;
        offsetvector = offset;
    }

    internal float StartTime => _startTime;
}
