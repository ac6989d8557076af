namespace Corebreaker.Platform;

/// <summary>A list of actions run in the order they were added (a button's click).</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action action) => listeners.Add(action);
    public void RemoveListener(Action action) => listeners.Remove(action);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener; one added during the run waits for the next.</summary>
    public void Invoke()
    {
        foreach (var a in listeners.ToArray()) a();
    }
}
