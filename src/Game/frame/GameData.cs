using System.Numerics;
using Kiln.CameraRig;
using Kiln;
using Kiln.Rendering;

/// <summary>Run-time references and switches, created anew at every start-up.</summary>
public sealed class GameData
{
    /// <summary>True once start-up has finished its first frame; the input pump runs only then.</summary>
    public bool initialized;

    /// <summary>The scene's main camera.</summary>
    public Camera mainCamera = null!;

    /// <summary>The level catalogue.</summary>
    public LevelManager level = null!;

    /// <summary>The user interface root.</summary>
    public UiManager ui = null!;

    public ResourceManager resource = null!;

    /// <summary>The camera-shake noise profile, sampled by the shake of guns and hit targets; null when the asset is missing.</summary>
    public NoiseProfile? noise = Resources.Load<NoiseProfile>(MainScene.ShakePath);

    /// <summary>
    /// The shake of a hit target at progress <paramref name="t"/> (0 to 1) of its shake: twice the
    /// noise profile's position offset at that time, or none without a profile.
    /// </summary>
    public Vector3 HitShake(float t)
    {
        if (noise == null) return Vector3.Zero;
        return 2f * ShakeMemo.PositionSignal(noise, t);
    }

    public int layerDefault;

    /// <summary>The debug key handler.</summary>
    public DebugManager debug = null!;

    /// <summary>True only in a run inside an authoring editor; the shipped game never sets it.</summary>
    public bool inEditor;

    public void StartLevel() { }
}
