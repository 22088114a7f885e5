using Rubble.Game;
using Rubble.Platform;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Rendering;

public class DemoSceneTests
{
    [Fact]
    public void Demo_scene_has_what_the_renderer_shows_off()
    {
        using var host = new HeadlessHost(seed: 5);
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(GameSetup.DemoScene);
        var w = host.Engine.Render;

        var cam = Assert.IsType<Camera>(w.MainCamera);
        Assert.NotNull(w.Sun);
        Assert.Contains(w.Lights, l => l.Kind == LightKind.Point);
        var ground = host.Engine.Tags.FindFirst("Finish");
        Assert.NotNull(ground);

        // The glass pane: transparent, and a glass part by its material copy's name.
        var glass = w.Renderers.Single(r => r.SharedMaterial?.Name == "Glass");
        Assert.True(glass.SharedMaterial!.IsTransparent);
        Assert.Equal("Glass (Instance)", glass.Material!.Name);

        // Everything but the ground is in front of the camera.
        var size = w.ScreenSize;
        foreach (var r in w.Renderers.Where(r => r.Entity != ground))
        {
            var p = cam.WorldToScreenPoint(r.Entity.Position, size);
            Assert.True(p.Z > 0 && p.X > 0 && p.X < size.X && p.Y > 0 && p.Y < size.Y, $"{r.Entity.Name} is off screen at {p}");
        }

        // Particles keep coming: a burst at the start and again later, smoke all the time.
        host.StepSeconds(3);
        Assert.True(w.ParticleCount > 50, $"{w.ParticleCount} particles");
    }
}
