namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The programs compiled from one vertex and fragment source with a set of switches, one per combination in use
/// (each switch a <c>#define</c>). A software renderer runs both sides of every branch, so a surface pays only for
/// the features it has when each combination is its own program. A combination is compiled the first time it is
/// asked for.
/// </summary>
internal sealed class ShaderFamily : IDisposable
{
    private readonly string vertex, fragment;
    private readonly string[] switches;
    private readonly ShaderProgram?[] programs;

    /// <summary>A family of the two sources; <paramref name="switches"/> are its switch names, and bit i of a
    /// combination turns on <c>switches[i]</c>.</summary>
    public ShaderFamily(string name, string vertex, string fragment, params string[] switches)
    {
        Name = name;
        this.vertex = vertex;
        this.fragment = fragment;
        this.switches = switches;
        programs = new ShaderProgram?[1 << switches.Length];
    }

    public string Name { get; }

    /// <summary>The program of a combination of switches, compiled now if it is the first time.</summary>
    public ShaderProgram Get(int combination)
    {
        if ((uint)combination >= (uint)programs.Length) throw new ArgumentOutOfRangeException(nameof(combination));
        if (programs[combination] is { } compiled) return compiled;
        var program = new ShaderProgram(VariantName(combination), WithSwitches(vertex, combination), WithSwitches(fragment, combination));
        // The driver may put the compiling off until the program's first draw, so the note marks the frame rather
        // than timing it.
        FrameNotes.Add("program compiled: " + program.Name);
        return programs[combination] = program;
    }

    /// <summary>True when <paramref name="program"/> is one of this family's.</summary>
    public bool Owns(ShaderProgram program) => Array.IndexOf(programs, program) >= 0;

    private string VariantName(int combination)
    {
        var on = Enumerable.Range(0, switches.Length).Where(i => (combination & (1 << i)) != 0).Select(i => switches[i]);
        return combination == 0 ? Name : $"{Name} ({string.Join(", ", on)})";
    }

    /// <summary>The source with a <c>#define</c> line for each switch that is on, after its <c>#version</c> line.</summary>
    internal string WithSwitches(string source, int combination)
    {
        var end = source.IndexOf('\n');
        if (end < 0 || !source.AsSpan(0, end).TrimStart().StartsWith("#version", StringComparison.Ordinal))
            throw new ArgumentException($"The {Name} program's source does not begin with a #version line.", nameof(source));
        var defines = string.Concat(Enumerable.Range(0, switches.Length).Where(i => (combination & (1 << i)) != 0).Select(i => $"#define {switches[i]} 1\n"));
        return source[..(end + 1)] + defines + source[(end + 1)..];
    }

    public void Dispose()
    {
        foreach (var p in programs) p?.Dispose();
        Array.Clear(programs);
    }
}
