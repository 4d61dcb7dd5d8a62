using System.Numerics;
using Kiln;
using Kiln.Hosting;

namespace Bench.Scenes;

/// <summary>
/// The level with the most physical figures, played by the real game headless, to price the figures:
/// once as authored and once with the figures taken out when the level starts. The squad of 15
/// Minigun slots stays in its build phase (the level never ends), the figures sway on their feet, and
/// every <see cref="KnockSeconds"/> the next standing figure is struck in the chest as a shot would,
/// so the run holds figures standing, falling, lying and getting up. The strikes are given between
/// frames, outside the timed span.
/// </summary>
public sealed class FigureLevelScene(bool figures) : IBenchScene
{
    /// <summary>Seconds between two strikes.</summary>
    public const float KnockSeconds = 2.5f;

    private HeadlessHost? _host;
    private LogCapture? _log;
    private ActiveRagdoll[] _figures = [];
    private int _frames, _strikes;

    /// <summary>The design whose level has the most figures, and its level number.</summary>
    public static (LevelDesign Design, int Number) Heaviest()
    {
        int best = 0;
        for (int i = 1; i < LevelDesigns.All.Length; i++)
            if (RagdollContent.FigureCount(LevelDesigns.All[i].Title) > RagdollContent.FigureCount(LevelDesigns.All[best].Title)) best = i;
        return (LevelDesigns.All[best], best + 1);
    }

    public string Name => figures ? "with figures" : "without";

    public BenchSide Side => figures ? BenchSide.Ours : BenchSide.Bare;

    public BenchTrack Track => BenchTrack.Headless;

    public string Summary
    {
        get
        {
            var (design, number) = Heaviest();
            return $"level {number} \"{design.Title}\" headless in its build phase with 15 Minigun slots, " +
                (figures ? $"its {RagdollContent.FigureCount(design.Title)} figures struck in turn every {KnockSeconds} s" : "its figures taken out");
        }
    }

    public string? NotReady => null;

    public SceneCounts Counts => SceneCounts.None;

    public string Status
    {
        get
        {
            string errors = _log == null ? "" : string.Join(" | ", _log.Errors.Take(3));
            int down = _figures.Count(f => f != null && f.GetComponent<RagdollFigure>() is { IsDown: true });
            return $"{_figures.Length} figures, {_strikes} strikes, {down} down at the end" + (errors.Length > 0 ? $"; errors logged: {errors}" : "");
        }
    }

    public void Build()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost(GameBoot.ReferenceScreen);
        _log = Log.Capture(LogLevel.Error);
        var (_, number) = Heaviest();
        string save = Path.Combine(_host.DataFolder, UserData.SavePath);
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, $"{{\"level\":{number},\"coin\":0,\"weapons\":[" + string.Join(",", Enumerable.Repeat(6, UserData.SlotCount)) + "]}\n");
        Rng.Seed(1);
        GameBoot.Start();
        _host.Step();
        if (Data.level == null) throw new InvalidOperationException("The game started no level.");
        _figures = Data.level.GetComponentsInChildren<ActiveRagdoll>();
        if (_figures.Length == 0) throw new InvalidOperationException("The level has no figures.");
        if (!figures)
        {
            foreach (var f in _figures) f.SceneObject.SetActive(false);
            _figures = [];
        }
    }

    public void BetweenFrames()
    {
        _frames++;
        if (_figures.Length == 0 || _frames % (int)(KnockSeconds * 60f) != 0) return;
        var figure = _figures[_strikes % _figures.Length];
        _strikes++;
        var chest = figure.GetJoint(Kiln.Animation.HumanBodyBones.Chest)?.rigidbody;
        if (chest == null) return;
        chest.AddForce(new Vector3(30f, 5f, 12f), Kiln.Physics.ForceMode.Impulse);
        figure.GetComponent<RagdollFigure>()?.Knock();
    }

    public void Frame() => _host!.Step();

    public void Dispose()
    {
        _log?.Dispose();
        _log = null;
        _host?.Dispose();
        _host = null;
    }
}
