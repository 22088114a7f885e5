/*
 * Checks the built town map in three ways: as a bare template, as part of the loaded gameplay
 * scene, and through the collapse scenario. The geometric tests call TownMap.Build and compare
 * axis-aligned boxes in building space, using the two box helpers here. The tests that run an
 * engine first call scenesettings.ResetStatics, because settings live in statics that would carry
 * over from an earlier test, then create a HeadlessHost and step it. The town appears only on the
 * first frame after the gameplay scene loads, so code that looks for the "Town" root must step
 * once before.
 */
using System.Numerics;
using Rubble.Game;
using Rubble.Game.Content;
using Rubble.Game.Content.Maps;
using Rubble.Game.Core;
using Rubble.Game.Headless;
using Rubble.Game.Shell;
using Rubble.Platform;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Content;

public class TownMapTests
{
    /// <summary>
    /// Gives a part's axis-aligned box in its building's space, taking LocalPosition as the centre
    /// and LocalScale as the full size. That holds only while a part is a unit box turned by
    /// quarter turns about Y; any other angle would give wrong bounds.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) BoundsInBuilding(Entity part)
    {
        // Parts are rotated about Y by 0 or 90 degrees within their building.
        var s = part.LocalScale;
        var axisX = Vector3.Transform(Vector3.UnitX, part.LocalRotation);
        // A quarter turn moves the part's X axis onto Z, so its width and depth swap. Scale (2, 3,
        // 0.5) turned by 90 degrees has axisX.X near 0 and gives the extents (0.5, 3, 2); the 0.5
        // threshold only absorbs rounding.
        var ext = MathF.Abs(axisX.X) > 0.5f ? s : new Vector3(s.Z, s.Y, s.X);
        return (part.LocalPosition - ext / 2, part.LocalPosition + ext / 2);
    }

    [Fact]
    public void Town_has_four_buildings_of_different_materials_with_complete_parts()
    {
        var map = TownMap.Build();
        Assert.Equal(new[] { "Stone house", "Concrete tower", "Wooden shed", "Brick wall" }, map.Children.Select(c => c.Name));
        var materials = new HashSet<string>();
        foreach (var building in map.Children)
        {
            // Parts are measured in building units, so a scaled building would make their local
            // sizes differ from their world sizes.
            Assert.Equal(Vector3.One, building.LocalScale);
            foreach (var part in building.Children)
            {
                var d = part.GetComponent<Destructer>()!;
                Assert.NotNull(part.GetComponent<BoxCollider>());
                Assert.NotNull(part.GetComponent<RigidBody>());
                var mr = part.GetComponent<MeshRenderer>()!;
                materials.Add(mr.SharedMaterial!.Name);
                // A part carries three sets of broken versions, and each set must offer at least
                // two.
                Assert.Equal(3, d.debs.Length);
                Assert.All(d.debs, v => Assert.True(v.debries.Length >= 2));
                // The broken version is cut to the part's own size (its solids keep most of the volume).
                var piecesVolume = d.debs[0].debries[0].Children.Sum(c => c.LocalScale.X * c.LocalScale.Y * c.LocalScale.Z * c.GetComponent<HullCollider>()!.Shape!.Volume);
                var partVolume = part.LocalScale.X * part.LocalScale.Y * part.LocalScale.Z;
                // The lower bound allows for volume lost in cutting, the upper one only for
                // rounding. A 1 × 1 × 0.5 part has volume 0.5, so its pieces must sum to between
                // 0.36 and 0.5005.
                Assert.InRange(piecesVolume, 0.72f * partVolume, partVolume * 1.001f);
            }
        }
        // Superset lets the town use further materials, but these five must occur.
        Assert.Superset(new HashSet<string> { "Stone", "Glass", "Wood", "Concrete", "Brick" }, materials);
        Assert.Equal("Concrete tower", TownMap.Tallest(map)!.Name);
    }

    /// <summary>
    /// Compares every part with every other by box. Lengths under 1e-3 count as touching, so flush
    /// faces are neither an overlap nor a gap.
    /// </summary>
    [Theory]
    [InlineData("Stone house")]
    [InlineData("Concrete tower")]
    [InlineData("Wooden shed")]
    [InlineData("Brick wall")]
    public void Buildings_parts_do_not_overlap_and_each_stands_on_the_ground_or_on_another_part(string name)
    {
        var building = TownMap.Build().FindChild(name)!;
        var parts = building.Children.Select(p => (Part: p, Box: BoundsInBuilding(p))).ToList();
        for (int i = 0; i < parts.Count; i++)
        {
            var (pi, a) = parts[i];
            bool supported = a.Min.Y < 1e-3f;
            for (int j = 0; j < parts.Count; j++)
            {
                if (i == j) continue;
                var b = parts[j].Box;
                // Each component is the shared length on that axis: positive for overlap, about 0
                // for touching, negative for a gap. Spans 0 to 2 and 1.5 to 3 give 2 - 1.5 = 0.5.
                var o = Vector3.Min(a.Max, b.Max) - Vector3.Max(a.Min, b.Min);
                // Overlap is symmetric, so each pair is judged once. Support is not, which is why
                // the loop still visits all j.
                if (j > i) Assert.False(o.X > 1e-3f && o.Y > 1e-3f && o.Z > 1e-3f, $"{pi.Name} overlaps {parts[j].Part.Name}");
                // Part i rests on part j when j's top meets i's bottom and they share more than
                // 0.05 in both X and Z; a mere edge contact carries nothing.
                if (MathF.Abs(b.Max.Y - a.Min.Y) < 1e-3f && o.X > 0.05f && o.Z > 0.05f) supported = true;
            }
            // Glass and the lintel courses are held by welds at their sides only where nothing is below them.
            if (pi.GetComponent<Destructer>()!.earthed) Assert.True(a.Min.Y < 1e-3f);
            Assert.True(supported || HasSideNeighbour(parts.Select(p => p.Box).ToList(), i), $"{pi.Name} at {pi.LocalPosition} floats");
        }
    }

    /// <summary>
    /// Tells whether another box stands flush against a side of box i, which is what a weld needs
    /// to hold a part with nothing below it.
    /// </summary>
    private static bool HasSideNeighbour(List<(Vector3 Min, Vector3 Max)> boxes, int i)
    {
        var a = boxes[i];
        for (int j = 0; j < boxes.Count; j++)
        {
            if (j == i) continue;
            var o = Vector3.Min(a.Max, boxes[j].Max) - Vector3.Max(a.Min, boxes[j].Min);
            // The boxes must share more than 0.05 of height, touch on X or Z, and not be apart on
            // the other horizontal axis. The last two terms reject a box that lines up on one axis
            // but lies far away on the other.
            if (o.Y > 0.05f && (MathF.Abs(o.X) < 1e-3f || MathF.Abs(o.Z) < 1e-3f) && o.X > -1e-3f && o.Z > -1e-3f) return true;
        }
        return false;
    }

    [Fact]
    public void Template_is_built_once_and_instantiates_at_the_origin()
    {
        Assert.Same(TownMap.Template, TownMap.Template);
        scenesettings.ResetStatics();
        using var host = new HeadlessHost(3);
        host.Load(b => { });
        var map = host.Engine.Instantiate(TownMap.Template, Vector3.Zero, Quaternion.Identity);
        // Comparing part counts summed over the buildings shows that the copy took the whole
        // hierarchy.
        Assert.Equal(TownMap.Template.Children.Sum(c => c.ChildCount), map.Children.Sum(c => c.ChildCount));
        Assert.True(TownMap.Template.IsTemplate);
    }

    [Fact]
    public void GameplayScene_is_the_start_scene_with_settings_effects_ground_camera_and_sun()
    {
        scenesettings.ResetStatics();
        using var host = new HeadlessHost(3);
        host.Engine.RethrowErrors = true;
        GameSetup.RegisterScenes(host.Engine);
        Assert.Equal(0, GameSetup.StartScene);
        Assert.Contains((0, "Gameplay"), host.Engine.Scenes.All);
        Assert.Contains((GameSetup.DemoScene, "Demo"), host.Engine.Scenes.All);
        host.Engine.LoadScene(GameSetup.StartScene);

        var ss = scenesettings.SS!;
        Assert.True(Component.Alive(ss));
        var impact = ss.stoneImpact!;
        var vol = impact.GetComponent<Volume>()!;
        Assert.Same(impact.GetComponent<AudioSource>(), vol.AS);
        Assert.True(impact.GetComponent<SoundPick>()!.set![0].Length > 0.1f);
        var music = host.Engine.Roots.Single(e => e.Name == "Music").GetComponent<AudioSource>();
        // The pause menu may be inactive at this point, so the search includes inactive entities.
        // Single also demands that just one root holds such a menu.
        Assert.Same(music, host.Engine.Roots.Select(r => r.GetComponentInChildren<PauseMenu>(includeInactive: true)).Single(m => m is not null)!.Ms);
        Assert.True(ss.dust.Length >= 2);
        // The two dust templates differ in shape: the first has its particle system on its first
        // child, the second on itself.
        Assert.NotNull(ss.dust[0].GetChild(0).GetComponent<ParticleSystem>());
        Assert.NotNull(ss.dust[1].GetComponent<ParticleSystem>());

        var ground = host.Engine.Tags.FindFirst("Finish")!;
        Assert.NotNull(ground.GetComponent<BoxCollider>());
        Assert.Null(ground.GetComponent<RigidBody>());
        // Centre plus half the height is the top face, which must lie at y = 0, the level the
        // building boxes are measured from.
        Assert.Equal(0f, ground.Position.Y + ground.LossyScale.Y / 2, 4);

        Assert.Contains(host.Engine.Roots, r => r.GetComponent<Light>()?.Kind == LightKind.Directional);
        host.Step(); // the map controller loads the town and steps the player back on the first frame
        var cam = host.Engine.Roots.Single(r => r.Name == "Main Camera").GetComponent<Camera>()!;
        var town = host.Engine.Roots.Single(r => r.Name == "Town");
        // Every building is within the camera's view (16:9, vertical field of view).
        float tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanH = tanV * 16f / 9f;
        foreach (var building in town.Children)
        {
            foreach (var part in building.Children)
            {
                // The inverse camera rotation brings the part's centre into camera space, where
                // the view runs along -Z. Dividing X and Y by -Z gives slopes to compare with the
                // tangents of the half angles: a 60 degree field gives tanV ≈ 0.577 and tanH ≈
                // 1.026. Only centres are tested, not corners.
                var local = Vector3.Transform(part.Position - cam.Entity.Position, Quaternion.Inverse(cam.Entity.Rotation));
                Assert.True(local.Z < 0, $"{building.Name} is behind the camera");
                Assert.InRange(local.X / -local.Z, -tanH, tanH);
                Assert.InRange(local.Y / -local.Z, -tanV, tanV);
            }
        }
        host.Step(5);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == Rubble.Platform.Services.LogLevel.Error);
    }

    /// <summary>
    /// Drives the scenario by hand in the order BeforeFrame, Step, AfterFrame for 200 frames, then
    /// reads the collected stats.
    /// </summary>
    [Fact]
    public void CollapseScenario_kills_the_base_of_the_tallest_building_and_stats_count_it()
    {
        scenesettings.ResetStatics();
        using var host = new HeadlessHost(3);
        host.Engine.RethrowErrors = true;
        GameSetup.RegisterScenes(host.Engine);
        var scenario = Scenarios.Create("collapse")!;
        host.Engine.LoadScene(scenario.Scene);
        scenario.Begin(host.Engine);
        scenario.BeforeFrame(host.Engine, 0);
        host.Step(); // the town arrives on the first frame
        // Counted as soon as the town exists, so the sum of living and dead parts can be checked
        // against it at the end.
        int parts = host.Engine.Roots.Single(r => r.Name == "Town").Children.Sum(b => b.ChildCount);
        for (int f = 1; f < 200; f++)
        {
            scenario.BeforeFrame(host.Engine, f);
            host.Step();
            scenario.AfterFrame(host.Engine, f);
        }
        var stats = Stats.Collect(host.Engine, scenario);
        Assert.Equal("Concrete tower", stats["collapse_building"]);
        Assert.Equal(4, stats["collapse_killed"]);
        // The scenario itself kills four parts; the fall may kill more, hence a lower bound.
        Assert.True((int)stats["parts_dead"] >= 4);
        Assert.Equal(parts, (int)stats["parts_alive"] + (int)stats["parts_dead"]);
        Assert.True((int)stats["debris"] >= 12);
        Assert.True((int)stats["max_debris"] >= (int)stats["debris"]);
        Assert.Equal(200, stats["debris_limit"]);
    }
}
