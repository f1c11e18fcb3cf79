namespace Scanstage.Engine.Runtime;

/// <summary>
/// A parameterless event whose listeners are wired when a scene is authored and kept with it.
/// A throwing listener stops the raise; the exception reaches the component hook that raised
/// the event, where the loop logs it once.
/// </summary>
public sealed class PersistentEvent : IPersistentEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    void IPersistentEvent.CopyListenersFrom(IPersistentEvent source)
    {
        if (source is PersistentEvent other) listeners.AddRange(other.listeners);
    }

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
            listeners[i]();
    }
}

/// <summary>An event with one argument, as UI widgets raise when their value changes.</summary>
public sealed class PersistentEvent<T> : IPersistentEvent
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    void IPersistentEvent.CopyListenersFrom(IPersistentEvent source)
    {
        if (source is PersistentEvent<T> other) listeners.AddRange(other.listeners);
    }

    public void Invoke(T value)
    {
        for (int i = 0; i < listeners.Count; i++)
            listeners[i](value);
    }
}

/// <summary>Lets a clone take over the listeners wired on its template's events.</summary>
public interface IPersistentEvent
{
    void CopyListenersFrom(IPersistentEvent source);
}
