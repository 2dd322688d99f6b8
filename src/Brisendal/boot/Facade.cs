using Engine;

namespace Brisendal;

/// <summary>
/// The manager registry and the front of the command registry. The registry is shared by the whole process and
/// used from the main thread only.
/// </summary>
public class Facade
{
    private static readonly Dictionary<string, object> m_Managers = new();
    private static GameObject? m_GameManager;
    protected IController m_controller = null!;

    protected Facade() => InitFramework();

    /// <summary>The host object "GameManager" that carries the managers; looked up again once destroyed.</summary>
    private static GameObject? AppGameManager
    {
        get
        {
            if (m_GameManager == null || m_GameManager.IsDestroyed) m_GameManager = GameObject.Find("GameManager");
            return m_GameManager;
        }
    }

    protected virtual void InitFramework() => m_controller = Controller.Instance;

    public virtual void RegisterCommand(string commandName, Type commandType) =>
        m_controller.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (string name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (string name in commandNames) RemoveCommand(name);
    }

    /// <summary>Dispatches the message synchronously on the calling thread.</summary>
    public void SendMessageCommand(string message, object? body = null) =>
        m_controller.ExecuteCommand(new Message(message, body));

    /// <summary>Registers any object under a name that is still free.</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>
    /// Adds a component of type <typeparamref name="T"/> to the host object (its creation step runs at once) and
    /// registers it, unless the name is taken already; answers the manager registered under the name.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out object? existing)) return existing as T;
        var host = AppGameManager ?? throw new InvalidOperationException(
            $"cannot add the manager {typeName}: the scene has no object named \"GameManager\"");
        var manager = host.AddComponent<T>();
        m_Managers.TryAdd(typeName, manager);
        return manager;
    }

    /// <summary>The object registered under the name, or null when the name is unknown.</summary>
    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out object? manager) ? manager as T : null;

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out object? manager)) return;
        if (manager is Component component && !component.IsDestroyed) EngineObject.Destroy(component);
    }

    /// <summary>Forgets every manager and the host object; for tests that build a fresh scene.</summary>
    internal static void ResetRegistry()
    {
        // The worker's queue belongs to the process: an old scene's worker must not serve the next one.
        (m_Managers.GetValueOrDefault(ManagerName.Thread) as ThreadManager)?.Stop();
        m_Managers.Clear();
        m_GameManager = null;
    }
}
