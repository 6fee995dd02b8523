namespace Flingdeck.Engine.Ui;

/// <summary>
/// Listeners of a UI event: a button's click, a scroll view's drag begin or end. A copied component starts
/// with a copy of the listener list.
/// </summary>
public sealed class ClickEvent : ICopyable
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot) l();
    }

    public object Copy(Dictionary<object, object> map)
    {
        var c = new ClickEvent();
        c.listeners.AddRange(listeners);
        return c;
    }
}
