using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Content.Maps;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Headless;

/// <summary>
/// The fixed photo set of the default map, for comparing looks between builds: the town at rest, a heavy rocket in
/// flight towards the tallest building's base, its fireball 0.3 s after the blast, the collapse at 3 s, the dust at
/// 6 s, the settled rubble at 20 s and then a close look at it from a few metres (the broken pieces' shapes); all at Low, then again (the scene reloaded) at High. At full game speed and
/// on a fixed 1/60 s frame (whatever the command line says), so every run shoots the same moments. The files are
/// "low-1-town.png" … "high-7-close.png" in <see cref="Directory"/>; the quality chosen before is restored at the end.
/// </summary>
public sealed class PhotoScenario : Scenario
{
    public const string ScenarioName = "photos";
    private const float Frame = 1f / 60f;
    private const float FireAt = 1.0f;
    private static readonly (string Name, float AfterBlast)[] AfterBlast =
        [("3-fireball", 0.3f), ("4-collapse", 3f), ("5-dust", 6f), ("6-rubble", 20f)];
    private const string Close = "7-close";
    private const int Photos = 7;
    /// <summary>The close look is taken this long after the rubble picture, from this far off the blast and this high.</summary>
    private const float CloseAfter = 0.5f, CloseBack = 4.5f, CloseUp = 2.5f;

    public override string Name => ScenarioName;
    public override int Scene => GameSetup.GameplayScene;

    /// <summary>Folder of the pictures (created when missing).</summary>
    public string Directory { get; set; } = "photos";

    private readonly List<string> written = new();
    private QualityLevel before;
    private int pass; // 0 Low, 1 High, 2 done
    private float time;
    private float blastAt = -1;
    private Vector3 blastPoint;
    private bool closeMoved;
    private bool fired, reload;
    private readonly HashSet<string> taken = new();
    private string? due;

    /// <summary>The pictures saved so far.</summary>
    public IReadOnlyList<string> Written => written;

    public override bool Finished => pass >= 2;

    public override void Begin(Engine engine)
    {
        before = engine.Render.Quality;
        StartPass(engine);
    }

    private void StartPass(Engine engine)
    {
        engine.Render.Quality = pass == 0 ? QualityLevel.Low : QualityLevel.High;
        WeaponScenarios.Prepare(engine);
        time = 0;
        blastAt = -1;
        fired = false;
        closeMoved = false;
        taken.Clear();
    }

    public override void BeforeFrame(Engine engine, int frame)
    {
        due = null;
        if (reload)
        {
            reload = false;
            engine.LoadScene(Scene);
            StartPass(engine);
        }
        engine.Time.TimeScale = 1;
        if (time >= 0.5f) Take("1-town");
        if (!fired && time >= FireAt) fired = Fire(engine);
        if (fired && time >= FireAt + 0.12f) Take("2-rocket");
        if (blastAt < 0 && fired && engine.Tags.FindAll(Tags.Explosion) is { Count: > 0 } blasts)
        {
            blastAt = time;
            blastPoint = blasts[0].Position;
        }
        if (blastAt >= 0)
            foreach (var (name, after) in AfterBlast)
                if (time >= blastAt + after) Take(name);
        if (taken.Contains("6-rubble") && !closeMoved) closeMoved = MoveCloseTo(engine, blastPoint);
        if (closeMoved && time >= blastAt + AfterBlast[^1].AfterBlast + CloseAfter) Take(Close);
    }

    public override void AfterFrame(Engine engine, int frame)
    {
        time += Frame;
        // Without a blast in 8 s something is off; the rest of the set is shot anyway.
        if (blastAt < 0 && time > FireAt + 8) blastAt = time - 20;
        if (taken.Count < Photos || due is not null) return;
        pass++;
        if (pass < 2) reload = true;
        else engine.Render.Quality = before;
    }

    /// <summary>A fixed frame time for the pictures, whatever the clock did.</summary>
    public override float? FrameTime => Frame;

    public override string? ScreenshotFile(Engine engine, int frame)
    {
        if (due is null) return null;
        var file = Path.Combine(Directory, $"{(pass == 0 ? "low" : "high")}-{due}.png");
        written.Add(file);
        return file;
    }

    private void Take(string name)
    {
        if (due is not null || !taken.Add(name)) return;
        due = name;
    }

    /// <summary>Turns the gun at the base of the tallest building and fires a heavy rocket.</summary>
    private static bool Fire(Engine engine)
    {
        var town = WeaponScenarios.Town(engine);
        var target = town is null ? null : TownMap.Tallest(town);
        var gun = SLite.SL;
        if (target is null || !Component.Alive(gun) || WeaponScenarios.BaseCentre(target) is not { } at) return false;
        gun!.Entity.Rotation = VectorMath.LookRotation(at + new Vector3(0, 1.2f, 0) - gun.Entity.Position);
        gun.launchPrefab = WeaponTemplates.HeavyRocket;
        gun.useType = 0;
        gun.MShoot();
        return true;
    }

    /// <summary>Puts the viewpoint a few metres back from <paramref name="point"/> on its side of it, looking down at it.</summary>
    private static bool MoveCloseTo(Engine engine, Vector3 point)
    {
        if (engine.Render.MainCamera is not { } cam) return false;
        var eye = cam.Entity.Position;
        var away = new Vector3(eye.X - point.X, 0, eye.Z - point.Z);
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var at = new Vector3(point.X, 0.3f, point.Z);
        cam.Entity.Position = at + away * CloseBack + new Vector3(0, CloseUp, 0);
        cam.Entity.Rotation = VectorMath.LookRotation(at - cam.Entity.Position);
        return true;
    }

    public override void AddStats(Engine engine, IDictionary<string, object> stats) => stats["photos"] = written.Count;
}
