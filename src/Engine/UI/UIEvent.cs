namespace Engine.UI;

/// <summary>
/// An event of a UI widget that scene code wires actions to. Listeners run in the order they were added; one that
/// throws is logged and the others still run. Adding or removing listeners while it is being raised takes effect the
/// next time.
/// </summary>
public class UIEventBase<TAction> where TAction : Delegate
{
    private readonly List<TAction> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(TAction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(TAction listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    protected void Raise(Action<TAction> call)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { call(listener); }
            catch (Exception e) { Log.Exception(e, $"UI event listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name}"); }
        }
    }
}

public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => Raise(static a => a());
}

public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value) => Raise(a => a(value));
}

public sealed class UIEvent<T0, T1> : UIEventBase<Action<T0, T1>>
{
    public void Invoke(T0 a0, T1 a1) => Raise(a => a(a0, a1));
}
