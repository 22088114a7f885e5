using System.Numerics;
using Rubble.Platform;
using Rubble.Game.Content.Armoury;
using Rubble.Game.Content.Maps;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// The gameplay scene: scene settings with their effect templates, the terrains (ground tagged "Finish"),
/// the player's camera with the map controller (which loads the town on the first frame), the map viewer and a sun.
/// </summary>
public static class GameplayScene
{
    // The player's view starts level (the look controller pitches it), at about twice eye height. This is the
    // spawn pose: on the first frame the map controller steps the player 10 m back from it.
    public static readonly Vector3 CameraPosition = new(0.5f, 3.4f, 10f);
    public static readonly Vector3 CameraTarget = new(0.5f, 3.4f, -2f);

    /// <summary>
    /// Weld softness of the gameplay scene: enough give (about a millimetre under a part's weight) that the
    /// loads of the buildings' weld networks settle instead of creeping up while they stand.
    /// </summary>
    public const float WeldSoftness = 0.001f;
    /// <summary>
    /// Angular give of the welds: a small floor, and give relative to the parts' inverse inertia. Stiff welds on light
    /// parts (a brick weighs a third of a kilogram) made a wall nudged by a rocket's debris rock harder and harder in
    /// the solver until its ground welds gave, seconds later; heavy slabs and pillars stay stiff.
    /// A slower angular correction rate than the default adds to the calm.
    /// </summary>
    public const float WeldAngularSoftness = 0.0005f;
    public const float WeldAngularCompliance = 0.018f;
    public const float WeldAngularBias = 0.1f;

    public static void Build(SceneBuilder scene)
    {
        scene.Engine.Physics.WeldSoftness = WeldSoftness;
        scene.Engine.Physics.WeldAngularSoftness = WeldAngularSoftness;
        scene.Engine.Physics.WeldAngularBias = WeldAngularBias;
        scene.Engine.Physics.WeldAngularCompliance = WeldAngularCompliance;
        var settings = new Entity("Scene settings");
        var ss = settings.AddComponent<scenesettings>();
        settings.AddComponent<DebugKeys>().bombTemplate = Charges.SmallBomb;
        settings.AddComponent<KillField>();
        DustAndSmoke.Add(settings);
        WeaponSounds.AddDestructionSounds(settings);
        ss.stoneImpact = Effects.StoneImpact;
        ss.dust = new[] { Effects.GroundDust, Effects.StructureDust };
        scene.Add(settings);
        scene.Add(LanguageSetup.Manager());
        var shell = scene.Add(ShellUi.Canvas());
        scene.Add(ServicesUi.Build());

        var terrains = Terrains();
        foreach (var t in terrains) scene.Add(t);

        var cam = new Entity("Main Camera")
        {
            LocalPosition = CameraPosition,
            LocalRotation = LookRotation(CameraTarget - CameraPosition),
        };
        cam.AddComponent<Camera>(); // the field of view is the look controller's to set from the scene settings
        var launcher = WeaponRig.Add(scene, cam, out var weaponHud);
        scene.Add(cam);
        var rig = PlayerRig.Build(scene, cam);
        // The viewer hides the whole controls canvas: the pause menu shows its Controls again as it resumes.
        var mapper = AddMaps(scene, cam, terrains, rig.Canvas, weaponHud.Canvas);
        var shellParts = ShellUi.Build(shell, rig, weaponHud, launcher.Entity);
        shellParts.Pause.Menu.Ms = scene.Add(Sounds.MusicPlayer.Build()).GetComponent<Rubble.Platform.Audio.AudioSource>();
        mapper.menubat = shellParts.Hud.Hud.Entity; // the HUD bar goes while the viewer is open
        mapper.pauseButton = shellParts.Pause.PauseButton.Entity;
        ArmouryScreen.Add(scene, cam, weaponHud, rig.Controls);

        var sun = new Entity("Sun") { LocalRotation = LookRotation(new Vector3(-0.4f, -1f, -0.6f)) };
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Vector3(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        scene.Add(sun);
    }

    /// <summary>
    /// The map controller on the player, with the map packs, the terrains, a preview camera (hidden) and the
    /// viewer screen. The map itself is loaded on the first frame.
    /// </summary>
    private static Mapper AddMaps(SceneBuilder scene, Entity player, Entity[] terrains, Entity playerControls, Entity weaponControls)
    {
        var mapper = player.AddComponent<Mapper>();
        mapper.packs = MapCatalog.Packs(scene.Engine.Log);
        // The map the scene opens with is built now, with the scene (beside the window's set-up); the others when shown.
        if (mapper.packs.Length > 0 && mapper.packs[0].scene.Length > 0) _ = mapper.packs[0].scene[0];
        mapper.terrainsObj = terrains;
        mapper.playercontrols = playerControls;
        mapper.guncontrols = weaponControls;
        var preview = new Entity("Preview camera") { LocalPosition = new Vector3(20, 12, 24) };
        preview.LocalRotation = LookRotation(new Vector3(0, 2, 0) - preview.LocalPosition);
        preview.AddComponent<Camera>().FieldOfView = 55;
        preview.SetActive(false);
        mapper.previewCam = preview;
        scene.Add(preview);
        scene.Add(MapViewerUi.Build(mapper));
        return mapper;
    }

    /// <summary>The terrains of the drop-down: grass (shown), desert sand and snow, each tagged "Finish".</summary>
    public static Entity[] Terrains()
    {
        var terrains = new[] { Ground(), Ground("Desert", Materials.Sand), Ground("Snow field", Materials.Snow) };
        for (int i = 1; i < terrains.Length; i++) terrains[i].SetActive(false);
        return terrains;
    }

    /// <summary>A terrain: a large static box whose top face is at height 0, tagged "Finish".</summary>
    public static Entity Ground(string name = "Ground", Material? material = null)
    {
        var ground = new Entity(name)
        {
            Tag = Tags.Finish,
            LocalPosition = new Vector3(0, -0.5f, 0),
            LocalScale = new Vector3(400, 1, 400),
        };
        ground.AddComponent<MeshRenderer>().SharedMaterial = material ?? Materials.Ground;
        ground.AddComponent<BoxCollider>();
        return ground;
    }

    /// <summary>Rotation whose forward axis (−Z) points along <paramref name="direction"/>, with no roll.</summary>
    public static Quaternion LookRotation(Vector3 direction) => VectorMath.LookRotation(direction);
}
