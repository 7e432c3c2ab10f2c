using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Follows the leader at a reduced scale and sets the camera's height and distance from how far it strays sideways.</summary>
public class CamFollower : Behaviour
{
    public GameObject pool = null!;
    public GameObject player = null!;
    private float x;
    private float z;
    public bool isCamReady;

    protected override void Update()
    {
        bool third = LevelManager.instance!.levelContainer.third;
        var p = player.Transform.Position;
        x = p.X / 1.2f;
        z = p.Z / 1.2f;
        Transform.Position = new Vector3(x, 0, z);
        var cam = CameraManager.instance!;
        (cam.offset.Y, cam.offset.Z) = Offsets(x, third);
    }

    /// <summary>The camera's height and distance offsets for a scaled leader x (the leader's x / 1.2).</summary>
    public static (float height, float distance) Offsets(float x, bool third) =>
        (MathF.Abs(x) * 0.5f + (third ? 24 : 18), -MathF.Abs(x) * 0.5f + (third ? -20 : -15));
}
