/*
 * Checks the lists the render world keeps of renderers, lights, cameras and particle systems, and
 * what it derives from them: the main camera, the sun and the quality-dependent effects.
 * Components enter a list when they become enabled and active in a running scene and leave it at
 * once when switched off, but a destroyed one stays until the next step. The main camera and sun
 * therefore change without any call to refresh them. The last tests cover the camera's projection
 * in both directions and the checks a custom mesh makes.
 */
using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Renderers_are_listed_while_enabled_and_active_and_leave_on_removal()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var world = host.Engine.Render;
        var parent = host.Spawn("Parent");
        var a = host.Spawn("A", parent).AddComponent<MeshRenderer>();
        var b = host.Spawn("B").AddComponent<MeshRenderer>();
        var c = host.Spawn("C").AddComponent<MeshRenderer>();
        Assert.Equal(3, world.Renderers.Count);

        a.Enabled = false;
        Assert.DoesNotContain(a, world.Renderers);
        a.Enabled = true;
        // Hiding the parent must reach the child's renderer, although the child's own enabled flag
        // stays true.
        parent.SetActive(false);
        Assert.DoesNotContain(a, world.Renderers);
        parent.SetActive(true);
        Assert.Contains(a, world.Renderers);

        // Removal takes effect at the end of the frame; the others keep their places in the list.
        host.Engine.Destroy(b.Entity);
        Assert.Contains(b, world.Renderers);
        host.Step();
        // Compared as a set, so this check does not depend on the order of the list.
        Assert.Equal(new HashSet<MeshRenderer> { a, c }, world.Renderers.ToHashSet());

        // Destroys just the component this time, leaving its entity alive; the renderer has to
        // leave the list either way.
        host.Engine.Destroy(a);
        host.Step();
        Assert.Equal(new[] { c }, world.Renderers);
        host.Engine.Destroy(c.Entity);
        host.Step();
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void Many_renderers_come_and_go_without_losing_track()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var list = Enumerable.Range(0, 50).Select(i => host.Spawn($"R{i}").AddComponent<MeshRenderer>()).ToList();
        // Of indices 0 to 49, 17 are destroyed, 17 disabled and 16 left alone. Destroyed ones wait
        // for the step while disabled ones go at once, so entries are removed from scattered
        // places at two different moments.
        foreach (var r in list.Where((_, i) => i % 3 == 0)) host.Engine.Destroy(r.Entity);
        foreach (var r in list.Where((_, i) => i % 3 == 1)) r.Enabled = false;
        host.Step();
        var expected = list.Where((_, i) => i % 3 == 2).ToHashSet();
        Assert.Equal(expected, host.Engine.Render.Renderers.ToHashSet());
        // The set comparison would hide a renderer listed twice; the count would not.
        Assert.Equal(expected.Count, host.Engine.Render.Renderers.Count);
    }

    [Fact]
    public void Template_renderers_are_not_listed_but_their_instances_are()
    {
        using var host = new HeadlessHost().Load(_ => { });
        // Made with new instead of Spawn, so it belongs to no scene and its component is never
        // registered.
        var template = new Entity("T");
        template.AddComponent<MeshRenderer>();
        Assert.Empty(host.Engine.Render.Renderers);
        var a = host.Engine.Instantiate(template).GetComponent<MeshRenderer>();
        var b = host.Engine.Instantiate(template).GetComponent<MeshRenderer>();
        Assert.Equal(new HashSet<MeshRenderer> { a!, b! }, host.Engine.Render.Renderers.ToHashSet());
    }

    [Fact]
    public void Scene_reload_empties_the_lists()
    {
        using var host = new HeadlessHost().Load(s =>
        {
            s.Add("R").AddComponent<MeshRenderer>();
            s.Add("L").AddComponent<Light>();
            s.Add("C").AddComponent<Camera>();
            s.Add("P").AddComponent<ParticleSystem>();
        });
        var w = host.Engine.Render;
        Assert.Single(w.Renderers);
        host.Engine.ReloadScene();
        // Reloading runs the build callback again, so a list that was not emptied first would now
        // hold two entries.
        Assert.Single(w.Renderers);
        Assert.Single(w.Lights);
        Assert.Single(w.Cameras);
        Assert.Single(w.ParticleSystems);
    }

    [Fact]
    public void Main_camera_is_the_chosen_one_while_it_is_enabled_else_the_first_enabled()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var w = host.Engine.Render;
        Assert.Null(w.MainCamera);
        var first = host.Spawn("First").AddComponent<Camera>();
        var second = host.Spawn("Second").AddComponent<Camera>();
        Assert.Same(first, w.MainCamera);

        w.MainCamera = second;
        Assert.Same(second, w.MainCamera);
        // Hiding the chosen camera only suspends the choice: it is taken up again below without
        // being set anew. Destroying it makes the world fall back to the first enabled camera.
        second.Entity.SetActive(false);
        Assert.Same(first, w.MainCamera);
        second.Entity.SetActive(true);
        Assert.Same(second, w.MainCamera);

        host.Engine.Destroy(second.Entity);
        host.Step();
        Assert.Same(first, w.MainCamera);
        first.Enabled = false;
        Assert.Null(w.MainCamera);
    }

    [Fact]
    public void Sun_is_the_first_enabled_directional_light()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var w = host.Engine.Render;
        var lamp = host.Spawn("Lamp").AddComponent<Light>();
        Assert.Null(w.Sun);
        var sun = host.Spawn("Sun").AddComponent<Light>();
        // Kind changes after the light was registered, so the sun has to be found by the current
        // kind, not by the kind at the time of adding.
        sun.Kind = LightKind.Directional;
        Assert.Same(sun, w.Sun);
        Assert.Equal(2, w.Lights.Count);
        sun.Enabled = false;
        Assert.Null(w.Sun);
        Assert.Equal(new[] { lamp }, w.Lights);
    }

    [Theory]
    [InlineData(QualityLevel.Low, false, false)]
    [InlineData(QualityLevel.Medium, true, true)]
    [InlineData(QualityLevel.High, true, true)]
    public void Quality_decides_shadows_and_post_processing(QualityLevel level, bool shadows, bool post)
    {
        using var host = new HeadlessHost().Load(_ => { });
        var w = host.Engine.Render;
        var seen = new List<QualityLevel>();
        w.QualityChanged += seen.Add;
        w.Quality = level;
        Assert.Equal(shadows, w.Profile.Shadows);
        Assert.Equal(post, w.PostProcessingActive);
        w.PostProcessing = false;
        // Two conditions must both hold: the quality level allows post-processing and the switch
        // is on. At Low it is off before the switch is touched.
        Assert.False(w.PostProcessingActive);
        // The world starts at High, and setting the level it already has raises no event, hence
        // the empty list in that case.
        Assert.Equal(level == QualityLevel.High ? Array.Empty<QualityLevel>() : new[] { level }, seen);
    }

    [Fact]
    public void Out_of_range_quality_is_clamped()
    {
        using var host = new HeadlessHost().Load(_ => { });
        // A cast lets an enum hold a number it does not define, so the setter has to bring it into
        // range: 7 becomes High and -3 becomes Low.
        host.Engine.Render.Quality = (QualityLevel)7;
        Assert.Equal(QualityLevel.High, host.Engine.Render.Quality);
        host.Engine.Render.Quality = (QualityLevel)(-3);
        Assert.Equal(QualityLevel.Low, host.Engine.Render.Quality);
    }

    /// <summary>
    /// The effect's entity drives the world's PostProcessing switch, and each change shows at once,
    /// without a step.
    /// </summary>
    [Fact]
    public void Post_processing_follows_the_effect_entity_being_shown_or_hidden()
    {
        using var host = new HeadlessHost().Load(s => s.Add("Post").AddComponent<PostProcessEffect>());
        var w = host.Engine.Render;
        var post = host.Engine.Roots.Single(e => e.Name == "Post");
        Assert.True(w.PostProcessing);
        post.SetActive(false);
        Assert.False(w.PostProcessing);
        post.SetActive(true);
        Assert.True(w.PostProcessing);
    }

    [Fact]
    public void Camera_projects_a_point_ahead_to_the_screen_centre_and_back_along_the_same_ray()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var e = host.Spawn("Cam");
        e.LocalPosition = new Vector3(1, 2, 3);
        e.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.2f, 0);
        var cam = e.AddComponent<Camera>();
        var size = new Vector2(1280, 720);

        var ahead = e.Position + e.Forward * 5;
        var p = cam.WorldToScreenPoint(ahead, size);
        Assert.Equal(640, p.X, 2);
        Assert.Equal(360, p.Y, 2);
        // Z is the distance in front of the camera, not a depth scaled to 0..1.
        Assert.Equal(5, p.Z, 3);

        // A point up and to the right lands up and to the right; its ray points back at it.
        var corner = e.Position + e.Forward * 5 + e.Right * 1 + e.Up * 1;
        var q = cam.WorldToScreenPoint(corner, size);
        // Screen Y grows downwards from the top, so a point above the centre has a Y below 360.
        Assert.True(q.X > 640 && q.Y < 360);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(q.X, q.Y), size);
        // The direction is measured from the ray's own origin, so the check holds even if the ray
        // does not start exactly at the camera.
        Assert.True(Vector3.Distance(Vector3.Normalize(corner - origin), dir) < 1e-3f);
    }

    [Fact]
    public void Custom_mesh_checks_its_indices()
    {
        // Two indices do not make a triangle; in the next case index 3 is one past the last of
        // three vertices.
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.One], [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 3]));
        var m = new Mesh([new(-1, 0, 0), new(1, 2, 0), new(0, 0, 3)], [0, 1, 2]);
        // Bounds are taken per axis over all vertices, so a corner such as (1, 2, 3) need not be a
        // vertex itself.
        Assert.Equal(new Vector3(-1, 0, 0), m.BoundsMin);
        Assert.Equal(new Vector3(1, 2, 3), m.BoundsMax);
    }
}
