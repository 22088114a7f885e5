using System.Numerics;
using Rubble.Platform;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>
/// The player's gun: a launcher entity held below and to the right of the viewpoint (a child of the camera
/// entity), turned in slightly so that its aim meets the view's centre 15 m ahead, with a visible barrel; and its HUD
/// on a canvas — a crosshair; the counter label, the weapon name, the auto-fire toggle and its shots-per-second
/// slider at the top left; fire, place and detonate buttons on the right, above the look stick's area.
/// </summary>
public static class WeaponRig
{
    /// <summary>The muzzle, in the camera's frame.</summary>
    public static readonly Vector3 MuzzleOffset = new(0.36f, -0.3f, -1.0f);

    /// <summary>Where the gun's aim crosses the view's centre line.</summary>
    public const float ConvergeDistance = 15f;

    private static readonly Material GunMaterial = new("Gun", new Vector4(0.2f, 0.21f, 0.23f, 1)) { Specular = 0.6f };

    /// <summary>Adds the gun under <paramref name="camera"/> and its HUD canvas to the scene; returns the launcher.</summary>
    public static SLite Add(SceneBuilder scene, Entity camera) => Add(scene, camera, out _);

    /// <summary>The same, handing out the HUD's parts for the shell to take in.</summary>
    public static SLite Add(SceneBuilder scene, Entity camera, out WeaponHud parts)
    {
        var gun = new Entity("Gun") { LocalPosition = MuzzleOffset };
        // Toe-in: the muzzle's forward axis passes through the view's centre at ConvergeDistance.
        var target = new Vector3(0, 0, -ConvergeDistance);
        gun.LocalRotation = VectorMath.LookRotation(target - MuzzleOffset);
        gun.SetParent(camera, false);
        var barrel = new Entity("Barrel") { LocalPosition = new Vector3(0, 0, 0.15f), LocalScale = new Vector3(0.035f, 0.035f, 0.3f) };
        barrel.SetParent(gun, false);
        barrel.AddComponent<MeshRenderer>().SharedMaterial = GunMaterial;
        var grip = new Entity("Grip") { LocalPosition = new Vector3(0, -0.04f, 0.26f), LocalScale = new Vector3(0.03f, 0.06f, 0.04f) };
        grip.SetParent(gun, false);
        grip.AddComponent<MeshRenderer>().SharedMaterial = GunMaterial;

        var launcher = gun.AddComponent<SLite>();
        var weapons = WeaponTemplates.All;
        launcher.launchPrefab = weapons[0].Template;
        launcher.useType = weapons[0].UseType;
        launcher.shotAU = [WeaponTemplates.Muzzle];
        var keys = gun.AddComponent<WeaponKeys>();
        keys.launcher = launcher;

        var hud = UiBuilder.Canvas("Weapon HUD", sortOrder: 1);
        var crosshair = Crosshair(hud);
        // The buttons and the auto-fire switch form one group, so that whoever hides the play controls hides them too.
        var controls = UiBuilder.Element(hud, "Gun Controls");
        controls.Rect().Stretch();

        var counter = UiBuilder.Label(hud, "Counter", "0/1000", 40, TextAnchor.UpperLeft);
        counter.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -56), new Vector2(420, 56));
        launcher.SetCounterLabel(counter);
        var name = UiBuilder.Label(hud, "Weapon", "", 34, TextAnchor.UpperLeft);
        name.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -112), new Vector2(520, 48));
        keys.weaponLabel = name;

        var fire = UiBuilder.Button(controls, "Fire", "Fire", launcher.Shoot, 40);
        fire.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 650), new Vector2(260, 120));
        // The place controls: the armoury shows them while a placed weapon is chosen.
        var placeControls = UiBuilder.Element(controls, "Place controls");
        placeControls.Rect().Stretch();
        var place = UiBuilder.Button(placeControls, "Place", "Place", launcher.Place, 34);
        place.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 790), new Vector2(260, 96));
        var boom = UiBuilder.Button(placeControls, "Detonate", "Detonate", launcher.Boom, 34);
        boom.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 906), new Vector2(260, 96));

        var auto = UiBuilder.Toggle(controls, "Auto fire", "Auto fire", isOn: false, fontSize: 32);
        auto.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -172), new Vector2(360, 64));
        auto.onValueChanged.AddListener(launcher.ToggleAutoShoot);
        launcher.autotgl = auto;
        var rate = UiBuilder.Slider(controls, "Shots per second", 0.5f, 10f, 1f);
        rate.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -248), new Vector2(420, 48));
        rate.onValueChanged.AddListener(launcher.SetAutoSpeed);
        launcher.autotmSlid = rate;

        scene.Add(hud);
        parts = new WeaponHud(hud, crosshair, controls, counter, name, [fire, place, boom], placeControls, keys);
        return launcher;
    }

    private static Entity Crosshair(Entity canvas)
    {
        var hud = UiBuilder.Element(canvas, "Crosshair");
        hud.Rect().Stretch();
        var color = new Vector4(1, 1, 1, 0.85f);
        foreach (var (n, size) in new[] { ("Crosshair H", new Vector2(34, 4)), ("Crosshair V", new Vector2(4, 34)) })
        {
            var img = UiBuilder.Panel(hud, n, color);
            img.RaycastTarget = false;
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        }
        var ring = UiBuilder.Panel(hud, "Crosshair ring", color with { W = 0.5f }, ImageShape.Ring);
        ring.RaycastTarget = false;
        ring.LineWidth = 2;
        ring.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        return hud;
    }

}

/// <summary>
/// The weapon HUD's parts: its canvas, the crosshair group, the group of gun controls (buttons, auto-fire), the
/// labels, the place controls within the gun controls (the armoury shows them for placed weapons) and the desktop keys.
/// </summary>
public sealed record WeaponHud(Entity Canvas, Entity Crosshair, Entity GunControls, Text Counter, Text WeaponName, Button[] Buttons,
    Entity PlaceControls, WeaponKeys Keys);
