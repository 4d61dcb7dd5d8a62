using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// Pulls the rigid body on its object towards <see cref="targetPosition"/> with a PID force, once
/// per fixed physics step. The squad writes the target; the body's colliders keep the guns apart.
/// </summary>
public class PidController : Component
{
    public float positionKp = 1f;
    public float positionKi = 0.1f;
    public float positionKd = 0.5f;

    /// <summary>When set, each step's force is written to the debug log.</summary>
    public bool debug;

    /// <summary>Optional; when set its world position replaces <see cref="targetPosition"/> on every step.</summary>
    public Transform? targetTransform;

    /// <summary>The target point in world coordinates.</summary>
    public Vector3 targetPosition;

    /// <summary>Running integral of the error, world units × seconds; never reset or clamped.</summary>
    public Vector3 positionIntegralError;

    /// <summary>The error of the previous step.</summary>
    public Vector3 positionPreviousError;

    /// <summary>The rigid body on the same object, looked up before the first tick. Not owned.</summary>
    public Rigidbody? rigidbody;

    protected override void OnStart()
    {
        rigidbody = GetComponent<Rigidbody>();
    }

    protected override void FixedTick()
    {
        if (targetTransform != null) targetPosition = targetTransform.Position;
        var error = targetPosition - Transform.Position;
        positionIntegralError += error * Time.FixedDeltaTime;
        var derivative = (error - positionPreviousError) / Time.FixedDeltaTime;
        var force = error * positionKp + positionIntegralError * positionKi + derivative * positionKd;
        if (rigidbody != null) rigidbody.AddForce(force, ForceMode.Force);
        if (debug) Log.Info(Format(force));
        positionPreviousError = error;
    }

    private static string Format(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
