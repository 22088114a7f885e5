using CsCheck;
using Rubble.Game;
using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Game.Headless;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;

namespace Rubble.Tools;

/// <summary>
/// Every stored number the game reads, fuzzed: the value is stored, the scene settings are created again, and what
/// the game took from the store must be finite and inside the range the game can use. Then a short barrage runs with
/// the worst values of all keys at once, and the world is scanned for NaN.
/// </summary>
public static class StoredNumberFuzz
{
    /// <summary>A stored number: its key, and what the game made of it with its usable range.</summary>
    public sealed record Reader(StoredKey Stored, Func<Engine, float> Used, float Min, float Max)
    {
        /// <summary>The key's name in the store.</summary>
        public string Key => Stored.Name;
        /// <summary>True for an int key, false for a float one.</summary>
        public bool IsInt => Stored is IntKey;
    }

    public static readonly Reader[] Readers =
    [
        new(StoredKeys.Type, _ => scenesettings.type, -1, 5),
        new(StoredKeys.DebrisLimit, _ => scenesettings.SS!.maxDebris, 0, 10000),
        new(StoredKeys.Col, _ => 0, 0, 0), // read and stored back, used by nothing: any int is fine
        new(StoredKeys.Explosion, _ => 0, 0, 0),
        new(StoredKeys.SceneExplosionPack, _ => 0, 0, 0),
        new(StoredKeys.Scat, _ => scenesettings.Scat, 0, 50),
        new(StoredKeys.Sens, _ => scenesettings.sens, 0.1f, 5),
        new(StoredKeys.MscV, _ => scenesettings.MscV, 0, 1),
        new(StoredKeys.FXV, _ => scenesettings.FXV, 0, 1),
        new(StoredKeys.FOV, _ => scenesettings.FOV, 40, 110),
        new(StoredKeys.GameSpeed, e => e.Time.TimeScale, 0.005f, 2),
        new(StoredKeys.ReloadMultiply, _ => scenesettings.reloadmultiply, 0, 100),
        new(StoredKeys.ExplosionMult, _ => scenesettings.SS!.ExplMult, 0.25f, 4),
    ];

    /// <summary>The values most likely to break arithmetic, stored all at once for the barrage.</summary>
    public static readonly float[] WorstFloats = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1.8e22f, -1.8e22f, float.MaxValue, float.Epsilon];
    public static readonly int[] WorstInts = [int.MaxValue, int.MinValue, -2];

    private static readonly Gen<float> Floats = Gen.Frequency((2, Gen.Float), (1, GenFloatSpecial()), (1, Gen.OneOf(WorstFloats)));
    private static readonly Gen<int> Ints = Gen.Frequency((3, Gen.Int), (1, Gen.OneOf(WorstInts)), (1, Gen.Int[-3, 12]));

    private static Gen<float> GenFloatSpecial() => Gen.Float.Special;

    /// <returns>The values tried (per key).</returns>
    public static int Run(int countPerKey, int barrageFrames = 150)
    {
        using (var host = SettingsOnly(out var store))
        {
            foreach (var r in Readers)
            {
                void Check(object stored)
                {
                    if (stored is int i) store.SetInt(r.Key, i);
                    else store.SetFloat(r.Key, (float)stored);
                    host.Engine.LoadScene(0);
                    host.Step();
                    var used = r.Used(host.Engine);
                    if (!float.IsFinite(used) || (r.Max > r.Min && (used < r.Min || used > r.Max)))
                        throw new InvalidOperationException($"stored {r.Key} = {stored} gave {used}, outside [{r.Min}, {r.Max}]");
                    var t = host.Engine.Time;
                    if (!float.IsFinite(t.TimeScale) || !(t.PhysicsStep > 0) || !float.IsFinite(t.PhysicsStep))
                        throw new InvalidOperationException($"stored {r.Key} = {stored} gave time scale {t.TimeScale}, step {t.PhysicsStep}");
                }
                if (r.IsInt) Ints.Sample(i => Check(i), iter: countPerKey, threads: 1);
                else Floats.Sample(f => Check(f), iter: countPerKey, threads: 1);
            }
        }
        for (int worst = 0; worst < WorstFloats.Length && barrageFrames > 0; worst++)
        {
            var health = Barrage(store =>
            {
                foreach (var r in Readers)
                {
                    if (r.IsInt) store.SetInt(r.Key, WorstInts[worst % WorstInts.Length]);
                    else store.SetFloat(r.Key, WorstFloats[worst]);
                }
                store.Set(StoredKeys.AutoGunTime, WorstFloats[worst]);
            }, barrageFrames);
            if (!health.Sound) throw new InvalidOperationException($"barrage with the worst values #{worst}: {health}");
        }
        return countPerKey;
    }

    /// <summary>What a barrage left behind.</summary>
    public sealed record Health(int Shots, int NonFiniteEntities, int NonFiniteBodiesRemoved, int Failures, int Exploded, float TimeScale)
    {
        /// <summary>
        /// Rockets flew and (at a game speed where they reach a building within the run) exploded, nothing went NaN
        /// and no handler failed.
        /// </summary>
        public bool Sound => Shots > 0 && (Exploded > 0 || TimeScale < 0.1f) && NonFiniteEntities == 0 && NonFiniteBodiesRemoved == 0 && Failures == 0;
    }

    /// <summary>The gameplay scene with stored values set by <paramref name="store"/>, under the barrage for some frames.</summary>
    public static Health Barrage(Action<ISettingsStore> store, int frames)
    {
        SLite.SL = null;
        var settings = new MemorySettingsStore();
        store(settings);
        using var host = new HeadlessHost(3, settings);
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(GameSetup.GameplayScene);
        var barrage = new BarrageScenario();
        barrage.Begin(host.Engine);
        for (int f = 0; f < frames; f++)
        {
            barrage.BeforeFrame(host.Engine, f);
            host.Step();
            barrage.AfterFrame(host.Engine, f);
        }
        int exploded = barrage.Shots - LiveCharges(host.Engine);
        return new Health(barrage.Shots, HealthScan.NonFiniteEntities(host.Engine), host.Engine.Physics.NonFiniteBodiesRemoved,
            host.Engine.FailureCount, exploded, host.Engine.Time.TimeScale);
    }

    private static int LiveCharges(Engine engine)
    {
        int live = 0;
        foreach (var e in engine.Tags.FindAll("Rocket"))
            if (Entity.Alive(e) && !e.RemovalPending && e.GetComponent<Charge>() is { Live: true }) live++;
        return live;
    }

    private static HeadlessHost SettingsOnly(out ISettingsStore store)
    {
        var host = new HeadlessHost(7, new MemorySettingsStore());
        store = host.Settings;
        host.Engine.Scenes.Register(0, "Settings", b =>
        {
            var e = new Entity("SceneSettings");
            e.AddComponent<scenesettings>();
            b.Add(e);
        });
        return host;
    }
}
