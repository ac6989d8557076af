using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>At every window shape the interface's cards, banners and buttons stay on the screen and clear of each other.</summary>
[Collection("Engine")]
public sealed class InterfaceLayoutTests : IDisposable
{
    private readonly PlaySceneStage stage = new();

    public void Dispose() => stage.Dispose();

    public static TheoryData<int, int, float> Screens()
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (w, h) in new[] { (640, 360), (800, 600), (1280, 720), (1920, 1080), (3840, 2160), (720, 1280), (400, 700) })
            data.Add(w, h, 1f);
        // The interface scale at its ends, on a small landscape and a portrait window.
        foreach (var scale in new[] { Settings.MinInterfaceScale, Settings.MaxInterfaceScale })
        {
            data.Add(800, 600, scale);
            data.Add(720, 1280, scale);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_two_interface_elements_overlap_or_leave_the_screen(int width, int height, float interfaceScale)
    {
        Settings.Current = Settings.Current with { InterfaceScale = interfaceScale };
        stage.Host.Input.ScreenWidth = width;
        stage.Host.Input.ScreenHeight = height;
        stage.StartRun(level: 3, seed: 2, settleFrames: 2);
        var canvases = CanvasManager.Instance!;
        var pause = EngineObject.FindObjectsOfType<PauseMenu>().First();
        var problems = new List<string>();

        // A menu card covers the play screen, so it may be the only element in view.
        void Check(string state, int atLeast = 2)
        {
            stage.Host.Step(2);
            var elements = LayoutCheck.VisibleElements();
            Assert.True(elements.Count >= atLeast, $"{state}: only {elements.Count} elements found");
            problems.AddRange(LayoutCheck.Problems(elements, width, height).Select(p => $"{state}: {p}"));
        }

        Check("the level's start (banner, ammo panel, Quit)");
        CanvasManager.ShowCanvas(canvases.GoodShotScreen, 2f);
        Check("a shot banner");
        CanvasManager.ShowCanvas(canvases.WinScreen, -1f);
        Check("the win card", 1);
        canvases.WinScreen!.SetActive(false);
        CanvasManager.ShowCanvas(canvases.FailScreen, -1f);
        Check("the fail card", 1);
        pause.Open();
        Check("the pause menu", 1);
        pause.OpenSettings();
        Check("the settings screen", 1);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
