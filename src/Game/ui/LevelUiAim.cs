using Kiln;
using Kiln.Ui;

/// <summary>The aim marker of the battle phase: sits on the screen point of the squad's aim every frame while it is shown.</summary>
public sealed class LevelUiAim : Component
{
    /// <summary>The marker's root; not used by the marker's operations.</summary>
    public Transform root = null!;

    /// <summary>The marker picture, moved to the aim's screen point.</summary>
    public Image image = null!;

    /// <summary>Nothing to do at a level start; nothing calls it.</summary>
    public void StartLevel() { }

    /// <summary>
    /// Projects the squad's aim with the level's main camera and puts the marker there. A widget's
    /// world position on the screen-space canvas is its screen point in pixels.
    /// </summary>
    protected override void Tick()
    {
        var p = Data.level.camera.mainCamera!.WorldToScreenPoint(Data.level.player.aim.Position);
        image.Transform.Position = new System.Numerics.Vector3(p.X, p.Y, 0f);
    }
}
