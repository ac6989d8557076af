namespace Corebreaker.Platform;

/// <summary>Paths with every symbolic link resolved, to tell whether a file really lies inside a folder.</summary>
internal static class RealPath
{
    private const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with each symbolic link along it replaced by its target, as the system would follow it.
    /// The parts that do not exist stay as they are.
    /// </summary>
    /// <exception cref="IOException">The links loop or nest too deeply.</exception>
    public static string Of(string path)
    {
        var links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies below it (both real paths).</summary>
    public static bool IsInside(string path, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(folder);
        return path.Length > root.Length
            && path.StartsWith(root, StringComparison.Ordinal)
            && path[root.Length] == Path.DirectorySeparatorChar;
    }

    private static string Resolve(string full, ref int links)
    {
        var root = Path.GetPathRoot(full)!;
        var current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException($"too many symbolic links in {full}");
            // A relative target is taken from the link's folder; what follows the link is resolved against its target.
            var resolved = Resolve(Path.GetFullPath(Path.Combine(current, target)), ref links);
            var rest = string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]);
            return rest.Length == 0 ? resolved : Resolve(Path.Combine(resolved, rest), ref links);
        }
        return current;
    }
}
