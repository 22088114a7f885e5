/*
 * Fills the given scene with a fixed yard, every position and size written out as a constant.
 * Build creates one set of materials and passes it to the helpers that need it; no helper looks up
 * what another has added, so they are tied together only by matching coordinates. Solid objects go
 * through Part, which pairs a renderer with a collider and, unless told otherwise, a rigid body.
 * The rubble at the wall's foot goes through Chunk, which only draws, while ground, emitters,
 * camera and sun are put together in place.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// A small yard that shows what the renderer does: a stone wall and crates on a ground plane in sunlight,
/// a glass pane, a lamp with a warm point light, a repeating burst of sparks and a smoke plume.
/// Stands in until the game's maps exist.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Only adds entities and clears nothing first, so a second call on the same scene would lay a
    /// second yard over the first.
    /// </summary>
    public static void Build(SceneBuilder scene)
    {
        var m = new YardMaterials();
        AddGround(scene);
        AddWall(scene, m);
        AddProps(scene, m);
        AddGlassPane(scene, m);
        AddLamp(scene, m);
        AddSparksAndSmoke(scene);
        AddCameraAndSun(scene);
    }

    /// <summary>The yard's materials, made fresh for every build.</summary>
    private sealed class YardMaterials
    {
        /// <summary>
        /// Part and Chunk assign these as shared materials, so changing this one instance alters
        /// the stone bricks, the ball and two of the chunks together.
        /// </summary>
        public readonly Material Stone = new("Stone", new Vector4(0.64f, 0.62f, 0.58f, 1), "Noise");
        public readonly Material Brick = new("Brick", new Vector4(0.66f, 0.34f, 0.26f, 1), "Noise");
        public readonly Material Wood = new("Wood", new Vector4(0.58f, 0.42f, 0.25f, 1), "Noise");
        public readonly Material Concrete = new("Concrete", new Vector4(0.52f, 0.53f, 0.55f, 1));
        public readonly Material Glass = new("Glass", new Vector4(0.5f, 0.75f, 0.88f, 0.42f)) { Specular = 1f };
        public readonly Material Metal = new("Metal", new Vector4(0.22f, 0.23f, 0.25f, 1)) { Specular = 0.6f };
        public readonly Material LampGlow = new("Lamp", new Vector4(1f, 0.86f, 0.6f, 1)) { Specular = 0, Emission = new Vector3(0.9f, 0.7f, 0.45f) };
    }

    private static void AddGround(SceneBuilder scene)
    {
        var ground = scene.Add("Ground");
        // DestructionEffects tells ground from parts by this tag: ground scorch marks need it on
        // the entity hit, and the sooting of nearby parts skips whatever carries it.
        ground.Tag = Tags.Finish;
        ground.LocalScale = new Vector3(80, 1, 80);
        // The slab is one unit thick, so a centre at -0.5 puts its top at y = 0, the level the
        // heights below are measured from.
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", new Vector4(0.42f, 0.5f, 0.36f, 1), "Checker");
        ground.AddComponent<BoxCollider>();
    }

    private static void AddWall(SceneBuilder scene, YardMaterials m)
    {
        // A stone and brick wall, bricks of 1 × 0.5 × 0.5, every other row offset by half a brick.
        for (int row = 0; row < 6; row++)
        {
            // Even rows have seven bricks spanning x = -3.5 to 3.5; odd rows shift by 0.5 and span
            // -3 to 3.
            float offset = row % 2 == 0 ? 0 : 0.5f;
            for (int col = 0; col < 7; col++)
            {
                // A seventh brick in an odd row would be centred at x = 3.5 and stick out half a
                // brick past the rows above and below.
                if (row % 2 == 1 && col == 6) continue;
                // Bricks are 0.02 smaller than their 1 × 0.5 grid cell, which keeps neighbours
                // from touching at the start. Stone falls on diagonals: columns 0, 3 and 6 in row
                // 0, columns 2 and 5 in row 1.
                Part(scene, $"Brick{row}_{col}", new Vector3(-3.5f + offset + col + 0.5f, 0.25f + row * 0.5f, -5), new Vector3(0.98f, 0.48f, 0.5f),
                    (row + col) % 3 == 0 ? m.Stone : m.Brick);
            }
        }
    }

    private static void AddProps(SceneBuilder scene, YardMaterials m)
    {
        // A stack of crates and a concrete pillar to the side.
        Part(scene, "Crate0", new Vector3(3.6f, 0.5f, -2.6f), new Vector3(1), m.Wood, yaw: 0.2f);
        Part(scene, "Crate1", new Vector3(4.8f, 0.5f, -2.2f), new Vector3(1), m.Wood, yaw: -0.3f);
        // Centred midway between the two lower crates and at 1.5, one crate height above their
        // centres, so it starts resting across both.
        Part(scene, "Crate2", new Vector3(4.2f, 1.5f, -2.4f), new Vector3(1), m.Wood, yaw: 0.6f);
        Part(scene, "Pillar", new Vector3(-4.6f, 1.5f, -2.8f), new Vector3(0.8f, 3, 0.8f), m.Concrete);
        Part(scene, "Ball", new Vector3(1.6f, 0.4f, -1.6f), new Vector3(0.8f), m.Stone, shape: MeshShape.Sphere);

        // Broken chunks at the foot of the wall: custom wedge meshes.
        var wedge = Wedge();
        // The wedge is centred on its unit box, so each chunk's height above ground is half its
        // vertical size, here 0.18 for 0.36. The four share one mesh and differ by scale, yaw and
        // material.
        Chunk(scene, "Chunk0", new Vector3(-2.2f, 0.18f, -3.9f), new Vector3(0.7f, 0.36f, 0.5f), 0.4f, wedge, m.Brick);
        Chunk(scene, "Chunk1", new Vector3(-0.9f, 0.15f, -4.3f), new Vector3(0.5f, 0.3f, 0.6f), 2.1f, wedge, m.Stone);
        Chunk(scene, "Chunk2", new Vector3(2.9f, 0.2f, -4.1f), new Vector3(0.6f, 0.4f, 0.45f), -0.8f, wedge, m.Brick);
        Chunk(scene, "Chunk3", new Vector3(3.2f, 0.12f, -3.5f), new Vector3(0.4f, 0.24f, 0.35f), 1.2f, wedge, m.Stone);
    }

    private static void AddGlassPane(SceneBuilder scene, YardMaterials m)
    {
        // A glass pane in a thin frame, in front of the wall.
        var paneAt = new Vector3(-1.4f, 1.05f, -2.2f);
        // Turns the frame's offsets from pane space into the yard. The angle must equal the yaw
        // given to the pane and frame parts below, or the frame would come away from the glass.
        var paneTurn = Quaternion.CreateFromYawPitchRoll(0.35f, 0, 0);
        var pane = Part(scene, "GlassPane", paneAt, new Vector3(2.2f, 1.8f, 0.05f), m.Glass, yaw: 0.35f, body: false); // held by its frame
        pane.GetComponent<MeshRenderer>()!.CastShadows = false;
        // Half the pane's height plus half the bar's, 0.9 + 0.04, gives the 0.94 offset; the width
        // 2.36 is the pane's 2.2 plus an 0.08 post on either side.
        Part(scene, "FrameTop", paneAt + Vector3.Transform(new Vector3(0, 0.94f, 0), paneTurn), new Vector3(2.36f, 0.08f, 0.1f), m.Metal, yaw: 0.35f, body: false);
        // The post is centred 0.1 below the pane's middle, so it runs from y = -0.1 to 2.0: its
        // foot sinks into the ground and its top covers the end of the top bar.
        Part(scene, "FrameLeft", paneAt + Vector3.Transform(new Vector3(-1.14f, -0.1f, 0), paneTurn), new Vector3(0.08f, 2.1f, 0.1f), m.Metal, yaw: 0.35f, body: false);
        Part(scene, "FrameRight", paneAt + Vector3.Transform(new Vector3(1.14f, -0.1f, 0), paneTurn), new Vector3(0.08f, 2.1f, 0.1f), m.Metal, yaw: 0.35f, body: false);
    }

    private static void AddLamp(SceneBuilder scene, YardMaterials m)
    {
        // A lamp post with a warm light.
        Part(scene, "LampPost", new Vector3(2.4f, 1.2f, -3.0f), new Vector3(0.12f, 2.4f, 0.12f), m.Metal, body: false);
        var lamp = Part(scene, "LampBulb", new Vector3(2.4f, 2.55f, -3.0f), new Vector3(0.34f), m.LampGlow, shape: MeshShape.Sphere, body: false);
        // The light sits at the centre of this sphere, so a bulb that cast shadows would enclose
        // its own light source.
        lamp.GetComponent<MeshRenderer>()!.CastShadows = false;
        var light = lamp.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Vector3(1f, 0.62f, 0.3f);
        light.Intensity = 1.3f;
        light.Range = 5.5f;
    }

    private static void AddSparksAndSmoke(SceneBuilder scene)
    {
        // Sparks bursting every couple of seconds, and a slow plume of smoke.
        var sparks = scene.Add("Sparks");
        sparks.LocalPosition = new Vector3(0.4f, 0.3f, -3.4f);
        var ps = ParticlePresets.Add(sparks, new Material("Spark", Vector4.One) { Emission = Vector3.One },
            lifetime: new MinMax(0.8f, 1.8f), speed: new MinMax(2.5f, 6f), size: new MinMax(0.15f, 0.3f),
            startColor: new Vector4(1f, 0.85f, 0.45f, 1), endColor: new Vector4(0.9f, 0.3f, 0.1f, 0));
        ps.Shape = ParticleShape.Hemisphere;
        ps.ShapeRadius = 0.2f;
        ps.BurstOnStart = 90;
        ps.BurstInterval = 1.6f;
        ps.GravityModifier = 0.6f;
        ps.Drag = 0.4f;
        // The longest spark life, 1.8, outlasts the 1.6 interval, so two bursts can overlap; 2 ×
        // 90 = 180 stays well under this cap.
        ps.MaxParticles = 400;

        var smoke = scene.Add("Smoke");
        smoke.LocalPosition = new Vector3(0.4f, 0.2f, -3.4f);
        var sm = ParticlePresets.Add(smoke, material: null, // the plume keeps no material of its own
            lifetime: new MinMax(2.5f, 4f), speed: new MinMax(0.1f, 0.4f), size: new MinMax(0.5f, 0.9f),
            startColor: new Vector4(0.55f, 0.55f, 0.56f, 0.55f), endColor: new Vector4(0.75f, 0.75f, 0.76f, 0));
        sm.ShapeRadius = 0.4f;
        sm.RateOverTime = 14;
        sm.BurstOnStart = 20;
        sm.EndSizeFactor = 3;
        // The X range is wholly positive and the Z range centred on zero, so the plume leans
        // towards +X as it rises instead of spreading evenly.
        sm.ForceOverLifetime.X = new MinMax(0.1f, 0.5f);
        sm.ForceOverLifetime.Y = new MinMax(0.3f, 0.7f);
        sm.ForceOverLifetime.Z = new MinMax(-0.2f, 0.2f);
        sm.Drag = 0.2f;
        // At 14 a second and at most 4 seconds of life about 56 puffs are alive, plus the first
        // 20, so the cap leaves room to raise the rate.
        sm.MaxParticles = 200;
    }

    private static void AddCameraAndSun(SceneBuilder scene)
    {
        var cam = scene.Add("Camera");
        cam.LocalPosition = new Vector3(1.0f, 2.3f, 4.8f);
        // Angles are in radians. The yard lies towards -Z from here; along that direction this
        // pitch tips the view down and the yaw turns it towards -X, back to the middle of the
        // wall.
        cam.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.12f, -0.15f, 0);
        cam.AddComponent<Camera>().FieldOfView = 60;

        var sun = scene.Add("Sun");
        // Only the rotation is set, because a directional light shines the same way everywhere.
        sun.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.85f, -0.7f, 0);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = new Vector3(1f, 0.95f, 0.86f);
        sunLight.Intensity = 0.95f;
    }

    /// <summary>A triangular prism of unit size: a right triangle in XY, one unit deep along Z.</summary>
    private static Mesh Wedge() => new(
        [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
         new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f)],
        [3, 4, 5, 0, 2, 1, 0, 1, 4, 0, 4, 3, 0, 3, 5, 0, 5, 2, 1, 2, 5, 1, 5, 4]);

    /// <summary>
    /// Adds no collider or body, so chunks stay where they are put and blasts, which find parts by
    /// their colliders, leave no soot on them.
    /// </summary>
    private static void Chunk(SceneBuilder scene, string name, Vector3 position, Vector3 size, float yaw, Mesh mesh, Material material)
    {
        var e = scene.Add(name);
        e.LocalPosition = position;
        e.LocalScale = size;
        e.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw, 0, 0);
        var r = e.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Custom;
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    /// <summary>
    /// Size becomes the entity's scale, so the unit shape and its collider stretch together.
    /// Passing body as false leaves out the rigid body but keeps the collider, as for the lamp and
    /// the framed pane. The renderer is added in every case, which callers rely on when they fetch
    /// it without a null check.
    /// </summary>
    private static Entity Part(SceneBuilder scene, string name, Vector3 position, Vector3 size, Material material,
        float yaw = 0, MeshShape shape = MeshShape.Cube, bool body = true)
    {
        var e = scene.Add(name);
        e.LocalPosition = position;
        e.LocalScale = size;
        e.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw, 0, 0);
        var r = e.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.SharedMaterial = material;
        // Every shape except the sphere gets a box, so a custom mesh passed here would collide as
        // its box and would still need its mesh assigned.
        if (shape == MeshShape.Sphere) e.AddComponent<SphereCollider>();
        else e.AddComponent<BoxCollider>();
        if (body) e.AddComponent<RigidBody>();
        return e;
    }
}
