namespace Corebreaker.Game;

/// <summary>
/// A setting that must not appear in logs or on screen: its text form is a mask, and only <see cref="Reveal"/>
/// gives the value, for the service that needs it.
/// </summary>
public readonly struct SecretSetting : IEquatable<SecretSetting>
{
    private readonly string? value;

    public SecretSetting(string? value) => this.value = value;

    public bool IsSet => !string.IsNullOrEmpty(value);
    public int Length => value?.Length ?? 0;

    /// <summary>The value itself; hand it only to the service it is for.</summary>
    public string Reveal() => value ?? "";

    public override string ToString() => IsSet ? "(hidden, " + Length + " characters)" : "(not set)";

    public bool Equals(SecretSetting other) => string.Equals(value ?? "", other.value ?? "", StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is SecretSetting s && Equals(s);
    public override int GetHashCode() => (value ?? "").GetHashCode(StringComparison.Ordinal);
}
