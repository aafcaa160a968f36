using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>A bus listener: one untyped payload, no result.</summary>
public delegate void EventListenerDelegate(object? eventParams);

/// <summary>The ordered listeners of one event name. Adding copies the list, so a running send keeps the list it started with.</summary>
public sealed class EventListener
{
    private EventListenerDelegate[] _listeners = [];

    public IReadOnlyList<EventListenerDelegate> onEvent => _listeners;

    internal void Add(EventListenerDelegate listener)
    {
        var next = new EventListenerDelegate[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Calls every listener in order with the payload; a listener's failure propagates to the sender.</summary>
    public void onExcute(object? eventParams)
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++) list[i](eventParams);
    }
}

/// <summary>The global string-keyed event bus; created on first access.</summary>
public sealed class EventManager
{
    private static EventManager? _instance { get => GameSession.Current.Bus; set => GameSession.Current.Bus = value; }
    private readonly Dictionary<string, EventListener> eventListenerDict = new(StringComparer.Ordinal);

    internal EventManager() { }

    public static EventManager Instance => _instance ??= new EventManager();

    public void on(string eventStr, EventListenerDelegate listener)
    {
        if (!eventListenerDict.TryGetValue(eventStr, out var entry))
        {
            entry = new EventListener();
            eventListenerDict.Add(eventStr, entry);
        }
        entry.Add(listener);
    }

    public void addListener(string eventStr, EventListenerDelegate listener) => on(eventStr, listener);

    public void emit(string eventStr, object? eventParams = null)
    {
        _sent?.Invoke(eventStr, eventParams);
        if (!eventListenerDict.TryGetValue(eventStr, out var entry)) return;
        entry.onExcute(eventParams);
    }

    /// <summary>Listener count under a name (0 when the name was never registered).</summary>
    public int ListenerCount(string eventStr) => eventListenerDict.TryGetValue(eventStr, out var e) ? e.onEvent.Count : 0;

    private Action<string, object?>? _sent;

    /// <summary>Observer of the current world's bus for replays and tests: sees every send, before its listeners run.</summary>
    public static Action<string, object?>? Sent { get => Instance._sent; set => Instance._sent = value; }
}

/// <summary>A behaviour whose on, addListener and emit forward to the one bus.</summary>
public abstract class EventEmitter : Behaviour
{
    public void on(string eventStr, EventListenerDelegate listener) => EventManager.Instance.on(eventStr, listener);

    public void addListener(string eventStr, EventListenerDelegate listener) => EventManager.Instance.addListener(eventStr, listener);

    public void emit(string eventStr, object? eventParams = null) => EventManager.Instance.emit(eventStr, eventParams);
}
