namespace Bench.Scenes;

/// <summary>
/// The heaviest battle run by our engine and the game, to be compared with the bare scenes of the
/// same track. Not wired yet: <see cref="NotReady"/> says so and the harness skips it.
/// <para>How it is to be filled in, once the game's level run, squad, physics adapter and renderer exist:</para>
/// <list type="number">
/// <item><see cref="Build"/>: start the real game on a <c>Kiln.Hosting.HeadlessHost</c> (or, for
/// <see cref="BenchTrack.Window"/>, a window host driven one frame per <see cref="Frame"/> with no frame
/// pacing), with all 15 slots holding a Minigun (60 guns), on a level holding about 300 blocks and 30
/// enemies; run frames until the build phase shows, then press the pointer on the play field and keep
/// it held, so that the battle starts and every gun fires.</item>
/// <item><see cref="Frame"/>: one host frame of 1/60 s, nothing else.</item>
/// <item><see cref="Counts"/>: live bullets (active <c>Bullet</c>s), intact blocks, walking enemies and
/// falling pieces, counted after the frame.</item>
/// <item>The physics adapter opens <c>FrameSection.RayCasts</c> around each ray cast and
/// <c>FrameSection.GameLogic</c> around the game callbacks it delivers, so the sections line up
/// with the bare scenes'.</item>
/// </list>
/// </summary>
public sealed class GameBattleScene(BenchTrack track) : IBenchScene
{
    public string Name => "ours";

    public BenchSide Side => BenchSide.Ours;

    public BenchTrack Track => track;

    public string Summary => track == BenchTrack.Headless
        ? "the game headless, 15 Minigun slots firing with the pointer held"
        : "the game in a 540x960 window, 15 Minigun slots firing with the pointer held";

    public string? NotReady => "the game's battle scene is not wired yet";

    public SceneCounts Counts => SceneCounts.None;

    public string Status => "";

    public void Build() => throw new InvalidOperationException(NotReady);

    public void Frame() => throw new InvalidOperationException(NotReady);

    public void Dispose() { }
}
