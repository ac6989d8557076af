using System.CommandLine;

namespace Corebreaker;

/// <summary>Subcommands beside playing (tools for level authors and developers).</summary>
public static class ExtraCommands
{
    public static IEnumerable<Command> All()
    {
        yield return LevelCommands.Create();
    }
}
