/*
 * Checks what the player sees of a shot: the counter and rate labels, the kick of the gun's model
 * and the muzzle flash. Each test builds its own MenuWorld, fires the gun through MShoot or moves
 * its slider, and then reads labels, transforms or flash entities, stepping frames in between
 * where something has to move or fade. Labels are found by walking names down from a known entity.
 * The kick test records the rest pose before firing, because its later measurements are relative
 * to it.
 */
using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;
using Rubble.Platform.UI;
using Rubble.Tests.Shell;

namespace Rubble.Tests.Weapons;

/// <summary>The gun's HUD labels, its recoil and its muzzle flash.</summary>
public class GunFeelTests
{
    /// <summary>
    /// Makes one FindChild call per slash-separated name. The null-forgiving marks only silence the
    /// compiler, so a missing child or Text ends in a null reference error rather than a failed
    /// assertion.
    /// </summary>
    private static Text Label(Entity root, string path)
    {
        var e = root;
        foreach (var name in path.Split('/')) e = e.FindChild(name)!;
        return e.GetComponent<Text>()!;
    }

    [Fact]
    public void The_counter_shows_its_caption_and_the_live_charges_over_the_limit()
    {
        using var w = new MenuWorld();
        var panel = w.Engine.Roots.First(r => r.Name == "Weapon HUD").FindChild("Counter panel")!;
        Assert.Equal("Charges", Label(panel, "Caption").Value);
        var value = Label(panel, "Counter");
        Assert.Equal("0/1000", value.Value);

        w.Gun.launchPrefab = WeaponTemplates.Rocket;
        for (int i = 0; i < 3; i++) w.Gun.MShoot();
        Assert.Equal("3/1000", value.Value);

        // At the limit nothing more is fired and the label is left alone; the next change shows the new limit.
        w.Gun.mxbmb = 3;
        w.Gun.MShoot();
        Assert.Equal(3, w.Gun.LiveCount);
        Assert.Equal("3/1000", value.Value);
        // Boom empties the count, and that change rewrites the label, which now picks up the
        // lowered limit: 0 live of 3.
        w.Gun.Boom();
        Assert.Equal("0/3", value.Value);
        Assert.Equal(value.Value, w.Gun.CounterLabelText);
    }

    [Theory]
    [InlineData(0.5f, "0.5 shots/s")]
    [InlineData(2.5f, "2.5 shots/s")]
    [InlineData(10f, "10.0 shots/s")]
    public void The_auto_fire_rate_shows_beside_its_slider(float rate, string shown)
    {
        using var w = new MenuWorld();
        var slider = w.Gun.autotmSlid!;
        slider.Value = rate;
        w.Step();
        Assert.Equal(shown, Label(slider.Entity, "Rate").Value);
        // The interval is the reciprocal of the rate: 2.5 shots per second gives 1 / 2.5 = 0.4 s
        // between shots.
        Assert.Equal(1f / rate, w.Gun.autotime, 5);
    }

    [Fact]
    public void A_shot_kicks_the_model_back_and_up_and_it_returns_to_rest_while_the_aim_stays()
    {
        using var w = new MenuWorld();
        var gun = w.Gun;
        var recoil = gun.GetComponent<GunRecoil>()!;
        var model = gun.Entity.FindChild("Model")!;
        var (restPos, restRot) = (model.LocalPosition, model.LocalRotation);
        // The kick may move only the Model child. The gun entity itself carries the aim, so its
        // pose is compared again in each frame below.
        var (aimPos, aimRot) = (gun.Entity.LocalPosition, gun.Entity.LocalRotation);
        gun.launchPrefab = WeaponTemplates.Rocket;
        gun.MShoot();

        float back = 0, up = 0, tipped = 0;
        for (int i = 0; i < 10; i++)
        {
            w.Step(1, 1f / 60);
            // Forward is -Z, so a growing local Z is movement backwards. The maximum is kept
            // because the peak may fall in any of the ten frames.
            back = MathF.Max(back, model.LocalPosition.Z - restPos.Z);
            up = MathF.Max(up, model.LocalPosition.Y - restPos.Y);
            // The muzzle end (the model's origin side) points above its rest direction.
            var fwd = Vector3.Transform(-Vector3.UnitZ, model.LocalRotation);
            tipped = MathF.Max(tipped, fwd.Y - Vector3.Transform(-Vector3.UnitZ, restRot).Y);
            Assert.Equal(aimPos, gun.Entity.LocalPosition);
            Assert.Equal(aimRot, gun.Entity.LocalRotation);
        }
        Assert.InRange(back, 0.03f, 0.15f);
        Assert.True(up > 0.005f, $"up {up}");
        Assert.True(tipped > 0.02f, $"tipped {tipped}");

        // Half a second of real time later it is back, exactly, at any game speed.
        w.Step(30, 1f / 60);
        Assert.True(recoil.AtRest);
        Assert.Equal(restPos, model.LocalPosition);
        Assert.Equal(restRot, model.LocalRotation);
    }

    [Fact]
    public void Quick_shots_kick_no_further_than_the_cap()
    {
        using var w = new MenuWorld();
        var gun = w.Gun;
        var recoil = gun.GetComponent<GunRecoil>()!;
        gun.launchPrefab = WeaponTemplates.Rocket;
        // One shot per frame leaves the recoil only 1/60 s to settle between kicks, so without a
        // cap they would pile up.
        for (int i = 0; i < 20; i++)
        {
            gun.MShoot();
            w.Step(1, 1f / 60);
            Assert.True(recoil.Kick <= recoil.maxKick);
        }
        w.Step(60, 1f / 60);
        Assert.True(recoil.AtRest);
    }

    [Fact]
    public void The_muzzle_flash_glows_at_the_muzzle_briefly_and_lights_the_scene_ahead_of_the_tube()
    {
        using var w = new MenuWorld();
        var gun = w.Gun;
        gun.launchPrefab = WeaponTemplates.Rocket;
        gun.MShoot();
        var flash = w.Engine.Roots.Last(r => r.Name == WeaponTemplates.Muzzle.Name);
        var core = flash.FindChild("Flash core")!;
        Assert.True(core.GetComponent<MeshRenderer>()!.SharedMaterial!.Emission.Length() > 1);
        Assert.True(Vector3.Distance(core.Position, gun.Entity.Position) < 0.3f);

        // The light stands ahead along the shot, clear of every part of the gun's model.
        var light = flash.GetComponentInChildren<Light>()!;
        var toLight = light.Entity.Position - gun.Entity.Position;
        // The dot product with the forward direction is the distance along the shot, so a light
        // standing far off to the side would not pass.
        Assert.True(Vector3.Dot(toLight, gun.Entity.Forward) > 1.5f);
        var parts = new List<MeshRenderer>();
        gun.Entity.FindChild("Model")!.GetComponentsInChildren(parts);
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(parts);
        foreach (var p in parts) Assert.True(Vector3.Distance(p.Entity.Position, light.Entity.Position) > 1.5f, p.Entity.Name);

        w.Step(12, 1f / 60); // 0.2 s of real time at game speed 0.3 is 0.06 s of game time
        Assert.False(core.ActiveInHierarchy);
    }
}
