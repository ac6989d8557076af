namespace Corebreaker.Platform;

/// <summary>Why an advertisement could not load or show.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) => Message = message;

    public string Message { get; }
}
