namespace TwinOars.Engine.UI;

/// <summary>A UI event without a value (a button's click).</summary>
public sealed class UiEvent : ListenerList<Action>
{
    /// <summary>
    /// Runs the listeners in order; one that throws is logged as unhandled and the rest still run (outside a running
    /// world it throws <see cref="InvalidOperationException"/>).
    /// </summary>
    public void Invoke()
    {
        var listeners = Snapshot();
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Report(e, listeners[i]); }
        }
    }
}

/// <summary>A UI event carrying the new value (a toggle's state, a field's text, a drop-down's choice).</summary>
public sealed class UiEvent<T> : ListenerList<Action<T>>
{
    /// <summary>
    /// Runs the listeners in order with <paramref name="value"/>; one that throws is logged as unhandled and the rest
    /// still run (outside a running world it throws <see cref="InvalidOperationException"/>).
    /// </summary>
    public void Invoke(T value)
    {
        var listeners = Snapshot();
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Report(e, listeners[i]); }
        }
    }
}
