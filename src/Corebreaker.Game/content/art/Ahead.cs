namespace Corebreaker.Game;

/// <summary>
/// A value of pure work (pixels, samples) that can be worked out ahead on a thread of its own while the window opens,
/// and is otherwise worked out where it is first taken: the same value either way.
/// </summary>
public sealed class Ahead<T>
{
    private readonly Func<T> make;
    private readonly object gate = new();
    private Task<T>? started;

    public Ahead(Func<T> make) => this.make = make;

    /// <summary>Starts the work in the background, once.</summary>
    public void Start()
    {
        lock (gate) started ??= Task.Run(make);
    }

    /// <summary>The value: the background work's (waited for) when it was started, else worked out now.</summary>
    public T Take()
    {
        Task<T>? work;
        lock (gate) work = started;
        return work is null ? make() : work.GetAwaiter().GetResult();
    }
}
