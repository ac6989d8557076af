using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// One line of the settings screen: a button showing a setting's name and value. A click or Enter moves the
/// value one step on (a switch flips; a level goes round from its top to its bottom), Right one step up, Left one step back; the
/// change applies at once.
/// </summary>
public sealed class SettingRow : Component
{
    public Text? ValueText;

    /// <summary>The value as shown.</summary>
    public Func<Settings, string> Show = _ => "";

    /// <summary>The settings with this row's value moved by the given number of steps, going round past the top when told to.</summary>
    public Func<Settings, int, bool, Settings> Step = (s, _, _) => s;

    public override bool RunsWhilePaused => true;

    public void Adjust(int steps, bool wrap = false) => Settings.Current = Step(Settings.Current, steps, wrap);

    protected override void Update()
    {
        if (ValueText is not null) ValueText.Value = Show(Settings.Current);
    }
}
