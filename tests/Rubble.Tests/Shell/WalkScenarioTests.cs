/*
 * Runs the scripted walk scenario in a headless engine and checks where the player ends up. A bare
 * scene with only a camera and its rig is registered, the scenario gets its hooks called before
 * and after each engine frame, and the collected stats are compared with hand-computed distances.
 * The yaw helper behind the turn is also checked on its own, across the 180 degree seam.
 */
using System.Numerics;
using Rubble.Game;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Game.Headless;
using Rubble.Game.Shell;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Shell;

public class WalkScenarioTests
{
    [Fact]
    public void Walk_goes_forward_for_120_frames_then_turns_90_degrees_right()
    {
        // The settings are static and outlive a test, so they are reset here and again in the
        // finally block, even when an assertion fails.
        scenesettings.ResetStatics();
        scenesettings.sens = 1.7f;
        try
        {
            using var host = new HeadlessHost();
            var heading = EulerAngles.Look(-30, 0);
            // A bare scene at the gameplay index: the rig around a camera, no town.
            host.Engine.Scenes.Register(GameSetup.GameplayScene, "Walk", b =>
            {
                var cam = new Entity("Main Camera") { LocalPosition = new Vector3(0, 5, 0), LocalRotation = heading };
                cam.AddComponent<Camera>();
                b.Add(cam);
                PlayerRig.Build(b, cam);
            });
            var scenario = Scenarios.Create("walk");
            Assert.IsType<WalkScenario>(scenario);
            host.Engine.LoadScene(scenario!.Scene);
            scenario.Begin(host.Engine);
            for (int f = 0; f < 200; f++)
            {
                scenario.BeforeFrame(host.Engine, f);
                host.Engine.Frame(1 / 60f);
                scenario.AfterFrame(host.Engine, f);
            }
            var stats = Stats.Collect(host.Engine, scenario);

            // Distance covered in one frame; the expected lengths below are multiples of it.
            float step = PlayerRig.MoveSpeed * 0.5f;
            var forward = Vector3.Transform(-Vector3.UnitZ, heading);
            var start = (double[])stats["player_start"];
            var pos = (double[])stats["player_pos"];
            // The recorded start is already one step from the spawn point, so of the 120 walking
            // frames 119 remain to be measured from it.
            Assert.Equal(step, Vector3.Distance(new Vector3(0, 5, 0), V(start)), 3);
            var walked = V(pos) - V(start);
            // The dot product proves the direction and the length below rules out sideways drift;
            // frames 120 to 199 must add no distance.
            Assert.Equal(119 * step, Vector3.Dot(walked, forward), 2);
            Assert.Equal(119 * step, walked.Length(), 2);
            Assert.Equal(90, (double)stats["player_yaw"], 2);
        }
        finally
        {
            scenesettings.ResetStatics();
        }

        static Vector3 V(double[] a) => new((float)a[0], (float)a[1], (float)a[2]);
    }

    /// <summary>
    /// From 170 to -170 the plain difference is -340, but the short way is 20 to the right, hence
    /// the positive result.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 20f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(0f, 90f, 90f)]
    public void Yaw_change_takes_the_short_way_round(float from, float to, float expected)
    {
        static Vector3 Heading(float deg) => Vector3.Transform(-Vector3.UnitZ, EulerAngles.Look(deg, 0));
        Assert.Equal(expected, WalkScenario.YawBetween(Heading(from), Heading(to)), 3);
    }
}
