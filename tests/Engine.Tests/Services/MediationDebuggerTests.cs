/*
 * Checks the mediation debugger by reading the texts it shows and by tapping the screen of a
 * headless MediationScene. The tests bring the service to a chosen state, open the debugger, step
 * a frame so that it can draw, and then look at Texts. MediationSceneWidgets supplies a
 * full-screen button underneath, whose click count tells whether a press got past the debugger.
 */
using System.Numerics;
using Kiln.Services;
using Kiln.Ui;

namespace Kiln.Tests.Services;

public sealed class MediationDebuggerTests
{
    [Fact]
    public void The_debugger_shows_the_state_the_consent_the_key_by_its_ends_and_every_unit_with_its_latest_events()
    {
        using var scene = new MediationScene();
        scene.Initialise();
        scene.Service.LoadInterstitial("inter-1");
        scene.Service.LoadRewardedAd("reward-1");
        // Gives both loads time to finish, so that the list can show Ready and a loaded event.
        scene.Step(200);
        scene.Service.ShowMediationDebugger();
        scene.Step();

        var debugger = scene.Service.Debugger!;
        string screen = string.Join("\n", debugger.Texts);
        Assert.Contains("● READY", screen);
        Assert.Contains("Does not apply", screen);
        // The key may appear only as its first four and last four characters with its length; the
        // slice [4..12], "-key_012", comes from the hidden middle.
        Assert.Contains("Test…abcd (86 characters)", screen);
        Assert.DoesNotContain(MediationScene.Key, screen);
        Assert.DoesNotContain(MediationScene.Key[4..12], screen);
        Assert.Contains("AD UNITS (2)", screen);
        Assert.Contains("inter-1", screen);
        Assert.Contains("Interstitial", screen);
        Assert.Contains("Ready", screen);
        Assert.Contains("loaded", screen);
        Assert.Equal(OfflineMediationService.DebuggerSortOrder, debugger.Root.GetComponent<Canvas>()!.SortOrder);
    }

    [Fact]
    public void The_debugger_follows_the_service_while_open_takes_every_press_and_closes_with_its_close_control()
    {
        using var scene = new MediationScene(new OfflineMediationOptions { InitializationSeconds = 0.5f });
        var behind = MediationSceneWidgets.FullScreenButton();
        scene.Service.SetSdkKey(MediationScene.Key);
        scene.Service.InitializeSdk();
        scene.Service.ShowMediationDebugger();
        scene.Step();
        Assert.Contains("● INITIALISING…", scene.Service.Debugger!.Texts);
        // Half a second is about 30 frames, so the first step still finds initialisation running
        // and 40 more carry it past the end without reopening the debugger.
        scene.Step(40);
        Assert.Contains("● READY", scene.Service.Debugger!.Texts);

        // The button behind covers this point, so a count of zero means that the debugger took the
        // press.
        scene.Tap(new Vector2(270, 480));
        scene.Step();
        Assert.Equal(0, behind.Clicks);

        scene.Tap(MediationScene.CentreOf("Close"));
        scene.Step();
        Assert.Null(scene.Service.Debugger);
        // The same point is tapped again as a control: the click now arrives, so the earlier zero
        // was not due to a button that cannot be hit.
        scene.Tap(new Vector2(270, 480));
        scene.Step();
        Assert.Equal(1, behind.Clicks);
    }

    [Fact]
    public void Opened_without_initialisation_the_debugger_says_so()
    {
        using var scene = new MediationScene();
        scene.Service.ShowMediationDebugger();
        scene.Step();
        var screen = scene.Service.Debugger!.Texts.ToList();
        Assert.Contains("● NOT INITIALISED", screen);
        Assert.Contains(screen, t => t.Contains("(none)"));
        Assert.Contains("No ad unit used yet", screen);
    }
}

/// <summary>A full-screen button on a canvas of the game's order, under whatever the services draw.</summary>
internal sealed class MediationSceneWidgets : Component, IPointerClickHandler
{
    public int Clicks;

    public void OnPointerClick(PointerEventData eventData) => Clicks++;

    public static MediationSceneWidgets FullScreenButton()
    {
        var canvas = SceneObject.Create<RectTransform>("GameCanvas");
        // The canvas keeps its default sort order, whereas the debugger's canvas is given
        // DebuggerSortOrder.
        canvas.AddComponent<Canvas>();
        ((RectTransform)canvas.Transform).StretchToParent();
        canvas.AddComponent<Image>();
        return canvas.AddComponent<MediationSceneWidgets>();
    }
}
