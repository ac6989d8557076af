using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// One line of the settings screen: a button showing a setting's name and value. A click, Enter or Right moves the
/// value one step on (a switch flips; a level wraps round from its top to its bottom), Left one step back; the
/// change applies at once.
/// </summary>
public sealed class SettingRow : Component
{
    public Text? ValueText;

    /// <summary>The value as shown.</summary>
    public Func<Settings, string> Show = _ => "";

    /// <summary>The settings with this row's value moved by the given number of steps.</summary>
    public Func<Settings, int, Settings> Step = (s, _) => s;

    public override bool RunsWhilePaused => true;

    public void Adjust(int steps) => Settings.Current = Step(Settings.Current, steps);

    protected override void Update()
    {
        if (ValueText is not null) ValueText.Value = Show(Settings.Current);
    }
}
