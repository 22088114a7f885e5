using System.Numerics;
using Rubble.Game.Shell;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;

namespace Rubble.Game.Headless;

/// <summary>
/// Walks the player through the desktop controls: holds W for two seconds at 60 frames a second (120 frames; the
/// step is per frame, so the walk is as long on a slow machine as on a fast one), then turns the view 90 degrees to
/// the right over 30 frames with the right mouse button held and the mouse moved, as a player would.
/// Stats: "player_start" (pose after the first frame), "player_pos", "player_yaw" (degrees, right positive, from the start).
/// </summary>
public sealed class WalkScenario : Scenario
{
    /// <summary>Two seconds at 60 frames a second.</summary>
    public const int WalkFrames = 120;
    public const float TurnDegrees = 90;
    /// <summary>Frames over which the turn is spread.</summary>
    public const int TurnFrames = 30;

    private Vector3 start;
    private Vector3 startForward = -Vector3.UnitZ;
    private bool started;
    private int turnFramesLeft = -1;
    private float pixelsLeft;

    public override string Name => "walk";
    public override int Scene => GameSetup.GameplayScene;

    public override void Begin(Engine engine)
    {
        // The screenshots are of the town, not of the how-to-play panel (nothing is stored).
        if (Player(engine)?.GetComponent<PlayerController>()?.tutor is { } tutor) tutor.SetActive(false);
    }

    public override void BeforeFrame(Engine engine, int frame)
    {
        var input = engine.Input;
        if (frame < WalkFrames)
        {
            input.SetKey(Key.W, true);
            return;
        }
        input.SetKey(Key.W, false);
        if (turnFramesLeft < 0)
        {
            // Pixels for the whole turn at the current sensitivity: 10 pixels per degree at sensitivity 1.
            float speed = Player(engine)?.GetComponent<LookRotator>()?.speed ?? 1;
            pixelsLeft = TurnDegrees * DesktopControls.PixelsPerDegree / (speed != 0 ? speed : 1);
            turnFramesLeft = TurnFrames;
        }
        if (turnFramesLeft > 0)
        {
            float dx = pixelsLeft / turnFramesLeft;
            pixelsLeft -= dx;
            turnFramesLeft--;
            input.SetMouseButton(MouseButton.Right, true);
            input.AddMouseDelta(new Vector2(dx, 0));
        }
        else
        {
            input.SetMouseButton(MouseButton.Right, false);
        }
    }

    public override void AfterFrame(Engine engine, int frame)
    {
        if (started || Player(engine) is not { } p) return;
        started = true;
        start = p.Position;
        startForward = p.Forward;
    }

    public override void AddStats(Engine engine, IDictionary<string, object> stats)
    {
        var p = Player(engine);
        stats["player_start"] = Triple(start);
        stats["player_pos"] = Triple(p?.Position ?? start);
        stats["player_yaw"] = Math.Round(p is null ? 0 : YawBetween(startForward, p.Forward), 3);
    }

    /// <summary>Heading change from <paramref name="from"/> to <paramref name="to"/>, degrees in (−180, 180], right positive.</summary>
    public static float YawBetween(Vector3 from, Vector3 to)
    {
        float d = EulerAngles.YawOf(to) - EulerAngles.YawOf(from);
        while (d > 180) d -= 360;
        while (d <= -180) d += 360;
        return d;
    }

    private static double[] Triple(Vector3 v) => [Math.Round(v.X, 3), Math.Round(v.Y, 3), Math.Round(v.Z, 3)];

    private static Entity? Player(Engine engine)
    {
        var cam = engine.Render.MainCamera;
        return cam is not null && cam.Entity.GetComponent<DesktopControls>() is not null ? cam.Entity : null;
    }
}
