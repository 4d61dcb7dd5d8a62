using System.Numerics;
using Kiln;
using Kiln.Hosting;
using Kiln.Rendering;
using Kiln.Services;

/// <summary>The mediation debugger as support staff see it: the password tapped in the game's window opens it over the game.</summary>
[Collection(WindowCollection.Name)]
public class DebuggerWindowTests(VirtualDisplay display)
{
    [WindowFact]
    public void The_password_tapped_in_the_window_draws_the_debugger_over_the_game()
    {
        display.Require();
        using var window = GameWindow.Start();
        var host = window.Host;
        var input = new InputFrame();
        for (int i = 0; i < 90; i++) host.Step(input);
        Assert.True(PlatformServices.Mediation.IsInitialized);

        foreach (char d in MainScene.SupportPassword)
        {
            int n = d - '1';
            input.PointerPosition = new Vector2(90 + 180 * (n % 3), 160 + 320 * (n / 3));
            input.AddPointerEvent(PointerEventKind.Down, input.PointerPosition);
            input.AddPointerEvent(PointerEventKind.Up, input.PointerPosition);
            host.Step(input);
            input.Clear();
            host.Step(input);
        }
        var debugger = ((OfflineMediationService)PlatformServices.Mediation).Debugger;
        Assert.NotNull(debugger);

        string shot = Path.Combine(window.DataFolder, "debugger.png");
        RenderSystem.Current!.RequestScreenshot(shot);
        host.Step(input);
        host.Step(input);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The green status bar under the title (left of its label), and the dark backdrop over the game lower down (image rows run from the top).
            var chip = Raylib_cs.Raylib.GetImageColor(image, 60, 124);
            var backdrop = Raylib_cs.Raylib.GetImageColor(image, 270, 800);
            Assert.True(chip.G > 150 && chip.R < 140 && chip.B < 140, $"status bar {chip.R} {chip.G} {chip.B}");
            Assert.True(backdrop.R < 50 && backdrop.G < 50 && backdrop.B < 60, $"backdrop {backdrop.R} {backdrop.G} {backdrop.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
