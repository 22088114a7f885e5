using System.Numerics;
using Rubble.Game;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Weapons;

/// <summary>The gameplay scene at a game speed, settled, with helpers to aim the gun and to watch the blasts.</summary>
public sealed class GameplayHost : IDisposable
{
    private readonly HashSet<Entity> seenBlasts = new();

    public GameplayHost(float gameSpeed, int seed = 7)
    {
        scenesettings.ResetStatics();
        SLite.SL = null;
        Host = new HeadlessHost(seed);
        Host.Engine.RethrowErrors = true;
        Host.Engine.Physics.Deterministic = true; // the same run every time, as headless runs are
        Host.Settings.SetFloat("GameSpeed", gameSpeed);
        Host.Settings.SetInt("type", 0); // collision damage on, as after the pause menu's start-up
        GameSetup.RegisterScenes(Host.Engine);
        Host.Engine.LoadScene(GameSetup.GameplayScene);
        Host.Step(30);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public SLite Gun => SLite.SL!;
    public Vector3 Muzzle => Gun.Entity.Position;

    /// <summary>Where every blast so far was created.</summary>
    public List<Vector3> Blasts { get; } = new();

    public int PeakParticles { get; private set; }

    /// <summary>Highest particle count of each kind of particle system (by entity name), summed over its systems.</summary>
    public Dictionary<string, int> PeakByName { get; } = new();

    /// <summary>Where each debris piece was first seen (a frame after its part died), to measure how far it was thrown.</summary>
    private readonly Dictionary<Entity, Vector3> pieceStarts = new();

    /// <summary>
    /// Horizontal distance from where each live debris piece appeared to where it is now, in ascending order (its part's
    /// own place is not counted: a big blast that kills a far building throws those pieces no further than a near one).
    /// </summary>
    public List<float> Throws() => pieceStarts.Where(p => Entity.Alive(p.Key))
        .Select(p => new Vector2(p.Key.Position.X - p.Value.X, p.Key.Position.Z - p.Value.Z).Length()).Order().ToList();

    public Entity Building(string name) => Engine.Roots.Single(r => r.Name == "Town").FindChild(name)!;

    /// <summary>Turns the gun at a point and returns the distance along the aim ray to the first thing it hits.</summary>
    public float Aim(Vector3 at)
    {
        Gun.Entity.Rotation = GameplayScene.LookRotation(at - Muzzle);
        Assert.True(Engine.Physics.Raycast(Muzzle, Gun.Entity.Forward, out var hit));
        return hit.Distance;
    }

    public bool AnyLiveCharge() => Engine.Tags.FindAll("Rocket").Any(e => e.GetComponent<Charge>() is { Live: true });

    /// <summary>Steps frames, noting new blasts and the particle peak after each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            foreach (var e in Engine.Tags.FindAll("Explosion"))
                if (e.GetComponent<Explosion>() is not null && seenBlasts.Add(e)) Blasts.Add(e.Position);
            PeakParticles = Math.Max(PeakParticles, Engine.Render.ParticleCount);
            foreach (var g in Engine.Render.ParticleSystems.GroupBy(p => p.Entity.Name))
                PeakByName[g.Key] = Math.Max(PeakByName.GetValueOrDefault(g.Key), g.Sum(p => p.ParticleCount));
            foreach (var e in Engine.Tags.FindAll("Debries")) pieceStarts.TryAdd(e, e.Position);
        }
    }

    /// <summary>Steps until no charge is live (at most <paramref name="maxFrames"/> frames).</summary>
    public void StepUntilAllExploded(int maxFrames)
    {
        for (int i = 0; i < maxFrames && AnyLiveCharge(); i++) Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        scenesettings.ResetStatics();
        SLite.SL = null;
    }
}
