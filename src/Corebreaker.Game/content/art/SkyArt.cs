using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The sky materials: procedural gradients on the "sky" program, from starry nights to pale mornings. Each level
/// picks from a few of them so that consecutive levels feel different.
/// </summary>
public static class SkyArt
{
    /// <summary>The tint that leaves a sky's colours as they are.</summary>
    public static readonly Color NeutralTint = new(0.5f, 0.5f, 0.5f, 0.5f);

    public static readonly IReadOnlyList<SkyMood> Moods = new SkyMood[]
    {
        new("Violet Dusk", Color.FromHex("#1b1140"), Color.FromHex("#c45a7a"), Color.FromHex("#2a1630"), 0.2f),
        new("Deep Space", Color.FromHex("#02030a"), Color.FromHex("#0d1b3a"), Color.FromHex("#010104"), 0.6f),
        new("Aurora", Color.FromHex("#03121c"), Color.FromHex("#1f8f7a"), Color.FromHex("#041018"), 0.35f),
        new("Peach Dawn", Color.FromHex("#3d6fb6"), Color.FromHex("#ffc9a0"), Color.FromHex("#6a5a78"), 0f),
        new("Ocean Abyss", Color.FromHex("#06283d"), Color.FromHex("#1d6f8c"), Color.FromHex("#020c14"), 0.1f),
        new("Ember Night", Color.FromHex("#12060a"), Color.FromHex("#a8361c"), Color.FromHex("#1a0806"), 0.25f),
        new("Mint Morning", Color.FromHex("#5fb8c9"), Color.FromHex("#e6f7e9"), Color.FromHex("#8aa3a0"), 0f),
        new("Rose Nebula", Color.FromHex("#160a24"), Color.FromHex("#7a2e6e"), Color.FromHex("#0a0614"), 0.45f),
    };

    /// <summary>A fresh sky material of <paramref name="mood"/>.</summary>
    public static Material Make(SkyMood mood)
    {
        var m = new Material(ShaderNames.Sky) { Name = "Sky " + mood.Name };
        m.SetColor("_SkyTopColor", mood.Top);
        m.SetColor("_SkyHorizonColor", mood.Horizon);
        m.SetColor("_SkyBottomColor", mood.Bottom);
        m.SetFloat("_Stars", mood.Stars);
        m.SetColor(SkyboxChanger.TintProperty, NeutralTint);
        return m;
    }

    /// <summary>A fresh material of the named mood.</summary>
    public static Material Make(string moodName) => Make(Moods.First(m => m.Name == moodName));

    /// <summary>Every sky, one fresh material each.</summary>
    public static List<Material> All() => Moods.Select(Make).ToList();

    /// <summary>
    /// The candidate skies of level <paramref name="levelIndex"/>: two neighbouring moods, stepping through the list
    /// so that each level's pair differs from the last one's.
    /// </summary>
    public static List<Material> ForLevel(int levelIndex)
    {
        var n = Moods.Count;
        var i = ((levelIndex * 3) % n + n) % n;
        return new List<Material> { Make(Moods[i]), Make(Moods[(i + 1) % n]) };
    }
}
