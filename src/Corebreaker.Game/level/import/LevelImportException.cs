namespace Corebreaker.Game;

/// <summary>An import or export that cannot be done with what it was given; the message is one line for the user.</summary>
public sealed class LevelImportException : Exception
{
    public LevelImportException(string message) : base(message) { }
    public LevelImportException(string message, Exception inner) : base(message, inner) { }
}
