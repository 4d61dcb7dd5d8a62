using System.Numerics;
using Kiln;
using Kiln.CameraRig;
using Kiln.Rendering;

/// <summary>
/// The level's camera: a reference to the main camera for the running level and ray picking of the
/// finger's screen point on the level's axis-aligned planes. The rig components are only looked up;
/// the camera rig moves the camera from their template settings.
/// </summary>
public class LevelCamera : Component
{
    public Camera? mainCamera;
    public VirtualCamera? virtualCamera;
    public TargetGroup? cameraTarget;
    public ImpulseSource? impluse;

    /// <summary>Takes the main camera from the game record and finds the rig on this object or its active children.</summary>
    public void StartLevel()
    {
        mainCamera = Data.game.mainCamera;
        virtualCamera = GetComponentInChildren<VirtualCamera>();
        cameraTarget = GetComponentInChildren<TargetGroup>();
        impluse = GetComponentInChildren<ImpulseSource>();
    }

    /// <summary>The main camera's ray through the live pointer position.</summary>
    public Ray GetRay() => mainCamera!.ScreenPointToRay(Input.PointerPosition3);

    /// <summary>Where the ray through the live pointer meets the plane z = <paramref name="z"/>.</summary>
    public Vector3 RaycastXY(float z)
    {
        var ray = GetRay();
        return RaycastPlane(ray.Origin, ray.Direction, new Vector3(0f, 0f, z), Vector3.UnitZ);
    }

    /// <summary>The finger's movement on the plane z = <paramref name="z"/> since the previous frame.</summary>
    public Vector3 RaycastDiffXY(float z) => RaycastDiff(new Vector3(0f, 0f, z), Vector3.UnitZ);

    /// <summary>Where the ray through the live pointer meets the plane y = <paramref name="y"/>.</summary>
    public Vector3 RaycastXZ(float y)
    {
        var ray = GetRay();
        return RaycastPlane(ray.Origin, ray.Direction, new Vector3(0f, y, 0f), Vector3.UnitY);
    }

    /// <summary>The finger's movement on the plane y = <paramref name="y"/> since the previous frame.</summary>
    public Vector3 RaycastDiffXZ(float y) => RaycastDiff(new Vector3(0f, y, 0f), Vector3.UnitY);

    /// <summary>The pick of this frame's pointer point minus the pick of the previous frame's, both from the input record.</summary>
    private Vector3 RaycastDiff(Vector3 planePosition, Vector3 planeUp)
    {
        var before = mainCamera!.ScreenPointToRay(Data.input.prevPointerDownPosition);
        var now = mainCamera.ScreenPointToRay(Data.input.pointerDownPosition);
        var a = RaycastPlane(before.Origin, before.Direction, planePosition, planeUp);
        var b = RaycastPlane(now.Origin, now.Direction, planePosition, planeUp);
        return b - a;
    }

    private static Vector3 RaycastPlane(Vector3 origin, Vector3 direction, Vector3 planePosition, Vector3 planeUp) =>
        RaycastUtil.Plane(origin, direction, planePosition, planeUp);
}
