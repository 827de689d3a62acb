/*
 * Links a part to the one object that owns it and forwards lookups, tags and messages there, so
 * game code can reach its neighbours from any component. AttachTo and DetachOwner set and clear
 * the single field behind all this. Without an owner the forwarding members throw, while Name and
 * OwnerOrNull still answer. The Engine methods at the end do nothing until a subclass overrides
 * them, as Behaviour does for cloning.
 */
namespace Brakkon.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Lives and dies with its object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Setting it renames the whole object and does nothing when unattached. Reading then falls
    /// back to the type name, so log messages can still be built.
    /// </summary>
    public override string Name { get => _gameObject?.Name ?? GetType().Name; set { if (_gameObject is not null) _gameObject.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// For engine code that must cope with a missing owner, where GameObject would throw.
    /// </summary>
    internal GameObject? OwnerOrNull => _gameObject;
    /// <summary>
    /// Sets only this side of the link; the owner is not told here.
    /// </summary>
    internal void AttachTo(GameObject owner) => _gameObject = owner;
    internal void DetachOwner() => _gameObject = null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => GameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T? c) where T : class => GameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string method, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) => GameObject.SendMessage(method, value, options);
    /// <summary>
    /// Without this overload, options passed as the second argument would be boxed and sent as the
    /// message's value.
    /// </summary>
    public void SendMessage(string method, SendMessageOptions options) => GameObject.SendMessage(method, null, options);
    public void BroadcastMessage(string method, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) => GameObject.BroadcastMessage(method, value, options);
    public void SendMessageUpwards(string method, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) => GameObject.SendMessageUpwards(method, value, options);

    /// <summary>Engine-side: the object became active in the hierarchy (or was created active). Colliders and renderers register here.</summary>
    internal virtual void EngineActivated() { }
    /// <summary>Engine-side: the object left the active hierarchy or the component was removed.</summary>
    internal virtual void EngineDeactivated() { }
    /// <summary>Engine-side: a freshly cloned component must drop per-instance engine state.</summary>
    internal virtual void EngineCloned() { }
}
