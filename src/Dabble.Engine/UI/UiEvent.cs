namespace Dabble.Engine;

/// <summary>A list of actions run in the order they were added, e.g. a button's click actions.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(Action action) => listeners.Add(action);

    public void RemoveListener(Action action) => listeners.Remove(action);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // A listener may add or remove listeners; run the ones present when the event fired.
        foreach (var l in listeners.ToArray()) l();
    }
}
