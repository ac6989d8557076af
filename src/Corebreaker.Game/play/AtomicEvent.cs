namespace Corebreaker.Game;

/// <summary>
/// Subscription for program-wide events that may be joined from any thread: the handler list is replaced with a
/// compare-and-swap loop, so two subscribers racing each other never lose one another's handler.
/// </summary>
internal static class AtomicEvent
{
    /// <summary>Appends <paramref name="handler"/> to the list in <paramref name="field"/>.</summary>
    public static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null) return;
        var seen = Volatile.Read(ref field);
        while (true)
        {
            var combined = (T)Delegate.Combine(seen, handler);
            var before = Interlocked.CompareExchange(ref field, combined, seen);
            if (ReferenceEquals(before, seen)) return;
            seen = before;
        }
    }

    /// <summary>Removes the last handler equal to <paramref name="handler"/> (same target, same method).</summary>
    public static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null) return;
        var seen = Volatile.Read(ref field);
        while (true)
        {
            var reduced = (T?)Delegate.Remove(seen, handler);
            var before = Interlocked.CompareExchange(ref field, reduced, seen);
            if (ReferenceEquals(before, seen)) return;
            seen = before;
        }
    }
}
