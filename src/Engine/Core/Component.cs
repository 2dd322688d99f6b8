/*
 * Ties a component to its game object and forwards lookups, tags and messages to it, so that they
 * act on the object as a whole. These forwarding members go through gameObject, which throws when
 * the component is destroyed or has no Owner. The name members read Owner directly instead and
 * fall back to the base value when it is null.
 */
namespace Engine;

/// <summary>
/// Something attached to a game object. Components are created only through <see cref="GameObject.AddComponent{T}"/>
/// (a public parameterless constructor is needed); lifecycle calls go to <see cref="Behaviour"/>s.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null while unattached; code that must tolerate that, such as Behaviour.StopAllCoroutines,
    /// tests this instead of calling gameObject, which would throw.
    /// </summary>
    internal GameObject? Owner { get; set; }

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject
    {
        get
        {
            // Runs before the Owner test, so a destroyed component is refused even if Owner is
            // still set.
            ThrowIfDestroyed();
            return Owner ?? throw new InvalidOperationException(
                $"{GetType().Name} is not attached to a game object; create components with GameObject.AddComponent<{GetType().Name}>().");
        }
    }

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => Owner?.name ?? base.name;
        // Renames the game object itself, so its other components then read the new name too.
        set { if (Owner is not null) Owner.name = value; else base.name = value; }
    }

    internal override string DisplayName => Owner?.DisplayName ?? base.DisplayName;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tagName) => gameObject.CompareTag(tagName);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);
    /// <summary>
    /// On a destroyed or unattached component this throws from gameObject rather than returning
    /// false.
    /// </summary>
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);
}
