/*
 * Checks the camera shake that blasts cause, first as the plain function CameraShake.Strength and
 * then in a running MenuWorld. Blast sets off a bomb at a chosen distance, and w.Step then
 * advances frames of a sixtieth of a second, after which the tests read the shake's Level and
 * Amplitude and the camera's tilt, offset and view direction. The shake may touch only the
 * camera's view: the player entity, the gun and picking rays must stay where they were. A step
 * must follow a blast before its effect is read.
 */
using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Shell;

/// <summary>The view shakes after blasts by their size and distance, dies away, and never moves the aim.</summary>
public class CameraShakeTests
{
    [Theory]
    [InlineData(0.7f)] // rocket
    [InlineData(2.6f)] // heavy rocket
    [InlineData(4f)]   // big bomb
    public void Shake_falls_with_distance_to_nothing_at_the_reach_and_grows_with_the_blast(float radius)
    {
        // The reach is worked out from the class's own constants, so retuning them moves the
        // expected end of the shake along with it.
        float reach = radius * CameraShake.ReachPerRadius + CameraShake.ReachBase;
        // Infinity lets the first sample pass the "not stronger than the last" check, whatever its
        // strength.
        float last = float.PositiveInfinity;
        // The walk goes 5 m past the reach so that it also covers the flat stretch where the
        // strength must stay at zero.
        for (float d = 0; d <= reach + 5; d += 0.5f)
        {
            float s = CameraShake.Strength(radius, d);
            Assert.InRange(s, 0f, 1f);
            Assert.True(s <= last, $"strength rose from {last} to {s} at {d} m");
            last = s;
        }
        Assert.True(CameraShake.Strength(radius, radius * 2) > 0);
        Assert.Equal(0, CameraShake.Strength(radius, reach));
        Assert.Equal(0, CameraShake.Strength(radius, 500));
        // At the same distance a bigger blast shakes harder.
        foreach (float d in new[] { 0f, 5f, 12f })
            Assert.True(CameraShake.Strength(radius * 1.5f, d) > CameraShake.Strength(radius, d), $"at {d} m");
        // A blast without size, or a NaN in either argument, must give exactly zero; a NaN let
        // through would spread into the camera's rotation.
        Assert.Equal(0, CameraShake.Strength(0, 1));
        Assert.Equal(0, CameraShake.Strength(float.NaN, 1));
        Assert.Equal(0, CameraShake.Strength(radius, float.NaN));
    }

    /// <summary>Sets off a small bomb <paramref name="distance"/> metres in front of the player.</summary>
    private static void Blast(MenuWorld w, float distance)
    {
        var at = w.Rig.Player.Position + w.Rig.Player.Forward * distance;
        // Dead is called on the component straight after creation, so the blast happens here and
        // not after a fuse or a hit. The radius has to be set before that call to count.
        var bomb = w.Engine.Instantiate(Charges.SmallBomb, at, Quaternion.Identity).GetComponent<Charge>()!;
        bomb.radius = 2.8f; // a blast of a fixed size: the weapon's own reach is balance content and changes
        bomb.Dead();
    }

    private static float TiltDegrees(Camera cam)
    {
        // W of a unit quaternion is the cosine of half the turn, so a W of 0.99996 means about 1
        // degree. The sign is dropped because q and -q are the same rotation, and the clamp keeps
        // a W rounded above 1 from making Acos return NaN.
        float w = Math.Clamp(MathF.Abs(cam.ViewTilt.W), 0f, 1f);
        return 2 * MathF.Acos(w) * 180 / MathF.PI;
    }

    [Fact]
    public void A_near_blast_shakes_the_view_smoothly_then_it_dies_away_to_rest()
    {
        using var w = new MenuWorld();
        var cam = w.Rig.Player.GetComponent<Camera>()!;
        var shake = w.Rig.Shake;
        Blast(w, 6);
        w.Step(1, 1f / 60);
        Assert.True(shake.Amplitude > 0);
        float level = shake.Level;

        var tilts = new List<float>();
        var forward = cam.ViewForward;
        float steepest = 0;
        // The loop ends when the level reaches zero; the bound of 600 frames, 10 seconds, stops a
        // shake that does not die away, and the check for zero after the loop then fails.
        for (int i = 0; i < 600 && shake.Level > 0; i++)
        {
            w.Step(1, 1f / 60);
            Assert.True(shake.Level < level, "the shake level only falls");
            level = shake.Level;
            // The small slack covers rounding, since Acos is very sensitive for angles near zero.
            Assert.True(TiltDegrees(cam) <= shake.maxAngle * 1.01f + 1e-3f);
            tilts.Add(TiltDegrees(cam));
            var f = cam.ViewForward;
            // Measures the turn between this frame's view direction and the last one's, so a jump
            // shows even when both tilts are within the limit.
            steepest = MathF.Max(steepest, MathF.Acos(Math.Clamp(Vector3.Dot(f, forward), -1f, 1f)) * 180 / MathF.PI);
            forward = f;
        }
        Assert.Equal(0, shake.Level);
        Assert.True(tilts.Max() > 0.05f, $"the view hardly moved ({tilts.Max()}°)");
        // Smooth: the view turns by a small part of the shake per frame, never jumps.
        Assert.True(steepest < 0.5f, $"the view jumped {steepest}° in one frame");
        Assert.Equal(Quaternion.Identity, cam.ViewTilt);
        Assert.Equal(Vector3.Zero, cam.ViewOffset);
    }

    [Fact]
    public void The_same_blasts_shake_the_same_way()
    {
        // Each run builds its own world, so equal arrays show that the shake takes nothing random
        // or left over from the run before. Adding a direction and an offset component lets one
        // number follow both kinds of movement.
        float[] Run()
        {
            using var w = new MenuWorld();
            var cam = w.Rig.Player.GetComponent<Camera>()!;
            Blast(w, 4);
            var seen = new float[20];
            for (int i = 0; i < seen.Length; i++)
            {
                w.Step(1, 1f / 60);
                seen[i] = cam.ViewForward.X + cam.ViewOffset.Y;
            }
            return seen;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_far_blast_leaves_the_view_still_and_many_near_ones_stay_under_the_cap()
    {
        using var w = new MenuWorld();
        var shake = w.Rig.Shake;
        Blast(w, 60);
        w.Step(1, 1f / 60);
        Assert.Equal(0, shake.Level);
        Assert.Equal(Quaternion.Identity, w.Rig.Player.GetComponent<Camera>()!.ViewTilt);

        // Ten blasts land before a single step, so their strengths meet in one frame: the level
        // must end near 1 and not add up beyond it.
        for (int i = 0; i < 10; i++) Blast(w, 1);
        w.Step(1, 1f / 60);
        Assert.InRange(shake.Level, 0.9f, 1f);
        Assert.True(shake.Amplitude <= shake.maxAngle);
    }

    [Fact]
    public void The_shake_moves_the_view_but_not_the_camera_the_gun_or_its_aim()
    {
        using var w = new MenuWorld();
        var cam = w.Rig.Player.GetComponent<Camera>()!;
        var gun = w.Gun.Entity;
        var (camPos, camRot) = (w.Rig.Player.Position, w.Rig.Player.Rotation);
        var (gunPos, gunFwd) = (gun.Position, gun.Forward);
        Blast(w, 3);
        bool viewMoved = false;
        for (int i = 0; i < 10; i++)
        {
            w.Step(1, 1f / 60);
            // The results are gathered with "or" because a swinging view may pass through its rest
            // position on a single frame.
            viewMoved |= Vector3.Distance(cam.ViewForward, w.Rig.Player.Forward) > 1e-4f;
            Assert.Equal(camPos, w.Rig.Player.Position);
            Assert.Equal(camRot, w.Rig.Player.Rotation);
            Assert.Equal(gunPos, gun.Position);
            Assert.Equal(gunFwd, gun.Forward);
        }
        Assert.True(viewMoved);
        // What the renderer draws from is the shaken view; picking rays start from the entity.
        Assert.NotEqual(w.Rig.Player.Forward, cam.ViewForward);
        // (960, 540) is the centre of a 1920 × 1080 screen, so the ray must run along the entity's
        // own forward direction, without the shake.
        var ray = cam.ScreenPointToRay(new Vector2(960, 540), new Vector2(1920, 1080));
        Assert.True(Vector3.Distance(w.Rig.Player.Forward, ray.Direction) < 1e-5f);
    }

    [Fact]
    public void A_paused_game_holds_the_view_still_and_the_shake_waits()
    {
        using var w = new MenuWorld();
        var cam = w.Rig.Player.GetComponent<Camera>()!;
        var shake = w.Rig.Shake;
        Blast(w, 5);
        w.Step(2, 1f / 60);
        Assert.True(shake.Level > 0);

        w.Cancel(); // the pause menu stops the game clock
        Assert.True(w.MenuOpen);
        float level = shake.Level;
        w.Step(30, 1f / 60);
        Assert.Equal(Quaternion.Identity, cam.ViewTilt);
        Assert.Equal(Vector3.Zero, cam.ViewOffset);
        Assert.Equal(0, shake.Amplitude);
        // Half a second of stopped game clock must not use up the level; only its visible effect
        // is gone.
        Assert.Equal(level, shake.Level, 3);

        // The second Cancel closes the menu again, and the level that was kept gives a visible
        // shake once more.
        w.Cancel();
        w.Step(2, 1f / 60);
        Assert.True(shake.Amplitude > 0);
    }
}
