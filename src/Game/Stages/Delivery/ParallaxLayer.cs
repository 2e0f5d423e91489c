using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Delivery;

/// <summary>
/// Scenery that drifts behind the road: after every frame the layer keeps <see cref="follow"/> of the
/// camera's travel since the scene started (0 stays on the road, 1 rides with the camera), so far
/// hills glide slowly while near houses pass faster.
/// </summary>
public sealed class ParallaxLayer : Script
{
    /// <summary>How much of the camera's travel the layer follows, from 0 to 1.</summary>
    public float follow;

    private Vector3 home;
    private float cameraHome;

    public override void Start()
    {
        home = gameObject.position;
        cameraHome = Runtime.MainCamera?.gameObject.position.X ?? 0;
    }

    public override void LateUpdate()
    {
        if (Runtime.MainCamera is not { } cam) return;
        float x = home.X + (cam.gameObject.position.X - cameraHome) * follow;
        if (gameObject.position.X != x) gameObject.position = new Vector3(x, home.Y, home.Z);
    }

    public override void CheckWiring(WiringCheck check) =>
        check.Expect(follow >= 0 && follow <= 1, $"{nameof(follow)}: expected a share of the camera's travel from 0 to 1, found {follow}");
}
