using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Glides the camera towards a point set off from its target and turns it to look at the target.</summary>
public class CameraManager : Behaviour
{
    public Camera cam = null!;
    public Transform target = null!;
    /// <summary>x: extra shift to the world's -x side; y: height along the target's up axis; z: shift along world z.</summary>
    public Vector3 offset;
    public float speed = 10;
    public bool isCamReady;

    public static CameraManager? instance;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
        cam = GetComponent<Camera>()!;
    }

    /// <summary>Where the camera glides to for a target at <paramref name="t"/> with that up axis and those offsets.</summary>
    public static Vector3 DesiredPosition(Vector3 t, Vector3 up, Vector3 offset) =>
        new Vector3(t.X - 2, t.Y, t.Z) + new Vector3(-offset.X, 0, 0) + new Vector3(0, 0, offset.Z) + up * offset.Y;

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var t = target.Position;
        var desired = DesiredPosition(t, target.Up, offset);
        float k = Math.Clamp(dt * speed, 0f, 1f);
        var tr = Transform;
        tr.Position = Vector3.Lerp(tr.Position, desired, k);
        var look = Rotations.LookRotation(t - tr.Position, Vector3.UnitY);
        tr.Rotation = Rotations.Slerp(tr.Rotation, look, k);
    }
}
