namespace Brisendal;

/// <summary>
/// Maps message names to command types and views to the names they listen to. Messages may be sent from worker
/// threads (the file worker does); both maps are guarded by <see cref="m_syncRoot"/>, and commands and views
/// then run on the sending thread.
/// </summary>
public class Controller : IController
{
    private static Controller? m_instance;
    private static readonly object m_staticSyncRoot = new();

    protected readonly Dictionary<string, Type> m_commandMap = new();
    protected readonly Dictionary<IView, List<string>> m_viewCmdMap = new();
    protected readonly object m_syncRoot = new();

    internal Controller() => InitializeController();

    public static IController Instance
    {
        get
        {
            if (m_instance != null) return m_instance;
            lock (m_staticSyncRoot) return m_instance ??= new Controller();
        }
    }

    /// <summary>Forgets the registry; for tests that start from a fresh process state.</summary>
    internal static void Reset()
    {
        lock (m_staticSyncRoot) m_instance = null;
    }

    protected virtual void InitializeController() { }

    /// <summary>
    /// Runs a new instance of the command mapped to the message's name; only when there is none, the views
    /// registered for the name are told, in registration order. Both run outside the lock.
    /// </summary>
    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                foreach (var (view, names) in m_viewCmdMap)
                    if (names.Contains(message.Name)) (views ??= new()).Add(view);
            }
        }
        if (commandType != null)
        {
            if (Activator.CreateInstance(commandType) is ICommand command) command.Execute(message);
            return;
        }
        if (views == null) return;
        foreach (var view in views) view.OnMessage(message);
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
            {
                m_viewCmdMap[view] = new List<string>(commandNames);
                return;
            }
            foreach (string name in commandNames)
                if (!names.Contains(name)) names.Add(name);
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (string name in commandNames) names.Remove(name);
        }
    }
}
