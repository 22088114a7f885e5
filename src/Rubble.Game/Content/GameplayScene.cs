using System.Numerics;
using Rubble.Game.Content.Maps;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// The gameplay scene: scene settings with their effect templates, the terrain (ground tagged "Finish"),
/// the town map, a camera that overlooks the town and a sun.
/// </summary>
public static class GameplayScene
{
    // The player's view starts level (the look controller pitches it), at about twice eye height.
    public static readonly Vector3 CameraPosition = new(0.5f, 3.4f, 20f);
    public static readonly Vector3 CameraTarget = new(0.5f, 3.4f, -2f);

    /// <summary>
    /// Weld softness of the gameplay scene: enough give (about a millimetre under a part's weight) that the
    /// loads of the buildings' weld networks settle instead of creeping up while they stand.
    /// </summary>
    public const float WeldSoftness = 0.001f;
    public const float WeldAngularSoftness = 0.01f;

    public static void Build(SceneBuilder scene)
    {
        scene.Engine.Physics.WeldSoftness = WeldSoftness;
        scene.Engine.Physics.WeldAngularSoftness = WeldAngularSoftness;
        var settings = new Entity("Scene settings");
        var ss = settings.AddComponent<scenesettings>();
        settings.AddComponent<DebugKeys>().bombTemplate = Charges.SmallBomb;
        ss.stoneImpact = Effects.StoneImpact;
        ss.dust = new[] { Effects.GroundDust, Effects.StructureDust };
        scene.Add(settings);
        var shell = scene.Add(ShellUi.Canvas());

        scene.Add(Ground());
        scene.Add(TownMap.Build());

        var cam = new Entity("Main Camera")
        {
            LocalPosition = CameraPosition,
            LocalRotation = LookRotation(CameraTarget - CameraPosition),
        };
        cam.AddComponent<Camera>(); // the field of view is the look controller's to set from the scene settings
        var launcher = WeaponRig.Add(scene, cam, out var weaponHud);
        scene.Add(cam);
        var rig = PlayerRig.Build(scene, cam);
        ShellUi.Build(shell, rig, weaponHud, launcher.Entity);

        var sun = new Entity("Sun") { LocalRotation = LookRotation(new Vector3(-0.4f, -1f, -0.6f)) };
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Vector3(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        scene.Add(sun);
    }

    /// <summary>The terrain: a large static box whose top face is at height 0, tagged "Finish".</summary>
    public static Entity Ground()
    {
        var ground = new Entity("Ground")
        {
            Tag = Tags.Finish,
            LocalPosition = new Vector3(0, -0.5f, 0),
            LocalScale = new Vector3(200, 1, 200),
        };
        ground.AddComponent<MeshRenderer>().SharedMaterial = Materials.Ground;
        ground.AddComponent<BoxCollider>();
        return ground;
    }

    /// <summary>Rotation whose forward axis (−Z) points along <paramref name="direction"/>, with no roll.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        var f = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(-f.X, -f.Z);
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
