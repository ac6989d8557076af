namespace Corebreaker.EndToEnd.Tests;

/// <summary>
/// Whether tests that open a real window can run here: they need <c>xvfb-run</c>. Without it they report themselves
/// skipped with the reason, except under CI=true, where they always run (and then fail, saying what is missing).
/// </summary>
public static class WindowSupport
{
    public static readonly string? XvfbRun = Find("xvfb-run");

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The reason to skip, or null when the tests must run.</summary>
    public static string? SkipReason => XvfbRun is null && !InCi
        ? "xvfb-run is not installed (apt-get install xvfb xauth); window tests are skipped outside CI"
        : null;

    private static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}

/// <summary>A fact that opens a window; skipped with the reason where windows cannot be opened (never in CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowSupport.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A theory that opens a window; skipped with the reason where windows cannot be opened (never in CI).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowSupport.SkipReason is { } reason) Skip = reason;
    }
}
