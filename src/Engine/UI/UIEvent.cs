namespace Engine.UI;

/// <summary>An event without arguments, such as a button's click.</summary>
public class UIEvent : UIEventBase
{
    readonly List<Action> listeners = [];

    public override int runtimeListenerCount => listeners.Count;

    public void AddListener(Action call) => listeners.Add(call);

    /// <summary>Removes one registration of the listener (the last one added, if it was added twice).</summary>
    public void RemoveListener(Action call)
    {
        int i = listeners.LastIndexOf(call);
        if (i >= 0) listeners.RemoveAt(i);
    }

    /// <summary>Removes every run-time listener; listeners configured in the template stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        InvokePersistent([]);
        foreach (Action a in listeners.ToArray()) a();
    }
}

/// <summary>An event with one argument, such as a slider's new value.</summary>
public class UIEvent<T> : UIEventBase
{
    readonly List<Action<T>> listeners = [];

    public override int runtimeListenerCount => listeners.Count;

    public void AddListener(Action<T> call) => listeners.Add(call);

    public void RemoveListener(Action<T> call)
    {
        int i = listeners.LastIndexOf(call);
        if (i >= 0) listeners.RemoveAt(i);
    }

    /// <summary>Removes every run-time listener; listeners configured in the template stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        InvokePersistent([value]);
        foreach (Action<T> a in listeners.ToArray()) a(value);
    }
}
