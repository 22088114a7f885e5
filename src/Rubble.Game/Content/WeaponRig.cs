using System.Numerics;
using Rubble.Platform;
using Rubble.Game.Shell;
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

    private static readonly Material GunMaterial = new("Gun", new Vector4(0.2f, 0.21f, 0.23f, 1)) { Specular = 0.6f, PointLit = false };
    private static readonly Material TubeMaterial = new("Launcher tube", new Vector4(0.3f, 0.34f, 0.22f, 1)) { Specular = 0.25f, PointLit = false };
    private static readonly Material GripMaterial = new("Launcher grip", new Vector4(0.09f, 0.09f, 0.1f, 1)) { Specular = 0.1f, PointLit = false };
    private static readonly Material SightDotMaterial = new("Sight dot", new Vector4(1f, 0.2f, 0.15f, 1)) { Emission = new Vector3(0.9f, 0.15f, 0.1f) };

    /// <summary>
    /// The launcher seen in the hand, built from boxes: a wide olive launch tube at the front, whose bore takes a
    /// rocket (0.12 m across) while it leaves, a slimmer barrel behind it to a rear ring, a dark muzzle ring and band, a
    /// grip with a trigger guard, a fore grip, a shoulder pad, and a sight on top with a lit red dot. The gun's origin
    /// is the muzzle; the model runs back along +Z.
    /// </summary>
    private static Entity BuildLauncherModel(Entity gun)
    {
        // The parts hang on a model root of their own, which the recoil moves; the gun entity is the aim.
        var model = new Entity("Model");
        model.SetParent(gun, false);
        gun = model;
        Part(gun, "Launch tube", TubeMaterial, new Vector3(0, 0, 0.16f), new Vector3(0.15f, 0.15f, 0.28f));
        Part(gun, "Muzzle ring", GunMaterial, new Vector3(0, 0, 0.02f), new Vector3(0.17f, 0.17f, 0.05f));
        Part(gun, "Band", GunMaterial, new Vector3(0, 0, 0.3f), new Vector3(0.155f, 0.155f, 0.03f));
        Part(gun, "Barrel", TubeMaterial, new Vector3(0, 0, 0.43f), new Vector3(0.07f, 0.07f, 0.24f));
        Part(gun, "Rear ring", GunMaterial, new Vector3(0, 0, 0.54f), new Vector3(0.085f, 0.085f, 0.04f));
        Part(gun, "Grip", GripMaterial, new Vector3(0, -0.075f, 0.4f), new Vector3(0.03f, 0.08f, 0.04f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
        Part(gun, "Trigger guard", GunMaterial, new Vector3(0, -0.05f, 0.36f), new Vector3(0.01f, 0.012f, 0.06f));
        Part(gun, "Fore grip", GripMaterial, new Vector3(0, -0.1f, 0.18f), new Vector3(0.028f, 0.06f, 0.035f));
        Part(gun, "Shoulder pad", GripMaterial, new Vector3(0, -0.03f, 0.5f), new Vector3(0.05f, 0.05f, 0.09f));
        Part(gun, "Sight", GunMaterial, new Vector3(0, 0.055f, 0.39f), new Vector3(0.03f, 0.035f, 0.08f));
        Part(gun, "Sight dot", SightDotMaterial, new Vector3(0, 0.06f, 0.348f), new Vector3(0.008f, 0.008f, 0.004f));
        return model;
    }

    private static void Part(Entity gun, string name, Material material, Vector3 at, Vector3 size, Quaternion? rotation = null)
    {
        var e = new Entity(name) { LocalPosition = at, LocalScale = size, LocalRotation = rotation ?? Quaternion.Identity };
        e.SetParent(gun, false);
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastShadows = false; // a shadow of the gun on the ground far below looks odd from the eye
    }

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
        var model = BuildLauncherModel(gun);

        var launcher = gun.AddComponent<SLite>();
        var recoil = gun.AddComponent<GunRecoil>();
        recoil.launcher = launcher;
        recoil.model = model;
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

        var counter = CounterPanel(hud);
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
        // The rate beside its slider; a child of the slider, so it hides with it.
        var rateText = UiBuilder.Label(rate.Entity, "Rate", "", 28, TextAnchor.MiddleLeft);
        rateText.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(240, 44));
        var rateValue = rate.Entity.AddComponent<ValueText>();
        rateValue.slider = rate;
        rateValue.text = rateText;
        rateValue.decimals = 1;
        rateValue.pattern = RatePattern;

        scene.Add(hud);
        parts = new WeaponHud(hud, crosshair, controls, counter, name, [fire, place, boom], placeControls, keys);
        return launcher;
    }

    /// <summary>The auto-fire rate label's text (translated), filled with the slider's shots per second.</summary>
    public const string RatePattern = "{0} shots/s";

    /// <summary>The live-charge counter: a panel at the top left with the caption "Charges" and the launcher's count/limit.</summary>
    private static Text CounterPanel(Entity hud)
    {
        var panel = UiBuilder.Panel(hud, "Counter panel", new Vector4(0.1f, 0.11f, 0.14f, 0.55f), ImageShape.RoundedRectangle);
        panel.CornerRadius = 10;
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -30), new Vector2(380, 56));
        var caption = UiBuilder.Label(panel.Entity, "Caption", "Charges", 28, TextAnchor.MiddleLeft);
        caption.Color = new Vector4(0.75f, 0.78f, 0.84f, 1);
        caption.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(170, 48));
        var value = UiBuilder.Label(panel.Entity, "Counter", "0/1000", 34, TextAnchor.MiddleRight);
        value.FontStyle = FontStyle.Bold;
        value.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(190, 48));
        return value;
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
    Entity PlaceControls, WeaponKeys Keys)
{
    /// <summary>The counter's panel (caption and count), which the HUD hides as one.</summary>
    public Entity CounterPanel => Counter.Entity.Parent!;
}
