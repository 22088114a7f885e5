using Rubble.Platform.Audio;

namespace Rubble.Game.Content.Sounds;

/// <summary>
/// The synthesised sounds, as sets of variants. Nothing is made on the start-up thread: <see cref="Warm"/> starts a
/// background thread that makes the explosions first, then the other effects and last the music loop (about a quarter
/// of a second of one core, done long before a player can fire); a sound needed before that thread reached it is made
/// (or waited for) on first use.
/// </summary>
public static class SoundBank
{
    /// <summary>Variants per explosion size (near); the far flavour has <see cref="FarVariants"/>.</summary>
    public const int BlastVariants = 3, FarVariants = 2;

    private static readonly SoundSet[] NearBlasts =
    [
        Blasts(BlastSize.Small, far: false), Blasts(BlastSize.Medium, far: false), Blasts(BlastSize.Large, far: false),
    ];

    private static readonly SoundSet[] FarBlasts =
    [
        Blasts(BlastSize.Small, far: true), Blasts(BlastSize.Medium, far: true), Blasts(BlastSize.Large, far: true),
    ];

    private static readonly SoundSet[] ImpactSets =
    [
        ImpactsOf(ImpactKind.Stone), ImpactsOf(ImpactKind.Wood), ImpactsOf(ImpactKind.Glass), ImpactsOf(ImpactKind.Metal),
    ];

    private static readonly SoundSet[] CollapseSets =
        Enumerable.Range(0, RumbleSynth.CollapseClasses).Select(k => new SoundSet($"Collapse {k + 1}", 2, i => RumbleSynth.Collapse(k, i), 0xC0u + (uint)k)).ToArray();

    /// <summary>The launcher's shot.</summary>
    public static readonly SoundSet Shots = new("Shot", 3, LaunchSynth.Shot, 0x5407u);

    /// <summary>A rocket's motor.</summary>
    public static readonly SoundSet Whooshes = new("Whoosh", 2, i => LaunchSynth.Whoosh(false, i), 0x3005u);

    /// <summary>A heavy rocket's motor.</summary>
    public static readonly SoundSet HeavyWhooshes = new("Whoosh heavy", 2, i => LaunchSynth.Whoosh(true, i), 0x3006u);

    /// <summary>The earthquake (4.5 s).</summary>
    public static readonly SoundSet Quakes = new("Quake", 1, _ => RumbleSynth.Quake(4.5f, 0x0ACEu));

    /// <summary>The interface click.</summary>
    public static readonly SoundSet Clicks = new("Click", 1, _ => Synthesizer.Click());

    /// <summary>The 8 s music loop (most of the synthesis time: made last).</summary>
    public static readonly SoundSet MusicLoop = new("Music", 1, _ => Synthesizer.Music());

    /// <summary>Every set, the music last.</summary>
    public static readonly IReadOnlyList<SoundSet> All =
        [.. NearBlasts, .. FarBlasts, .. ImpactSets, .. CollapseSets, Shots, Whooshes, HeavyWhooshes, Quakes, Clicks, MusicLoop];

    private static int warming;
    private static bool warmed;

    /// <summary>True while <see cref="Warm"/>'s background thread is still making sounds (it allocates their samples).</summary>
    public static bool Warming => Volatile.Read(ref warming) != 0 && !Volatile.Read(ref warmed);

    /// <summary>The explosions of <paramref name="size"/>, as heard near the blast or far from it.</summary>
    public static SoundSet Explosions(BlastSize size, bool far = false) => (far ? FarBlasts : NearBlasts)[(int)size];

    /// <summary>The impacts of debris of <paramref name="kind"/>.</summary>
    public static SoundSet Impacts(ImpactKind kind) => ImpactSets[(int)kind];

    /// <summary>The collapse rumbles of class <paramref name="sizeClass"/> (0: a few parts … 2: a building).</summary>
    public static SoundSet Collapses(int sizeClass) => CollapseSets[Math.Clamp(sizeClass, 0, CollapseSets.Length - 1)];

    /// <summary>The music loop.</summary>
    public static AudioClip Music => MusicLoop[0];

    /// <summary>The interface click.</summary>
    public static AudioClip Click => Clicks[0];

    /// <summary>
    /// Starts making every sound on a background thread (once); returns at once. It starts at once: waiting would
    /// leave the first blasts of a run to make their sounds inside a frame (a hitch of tens of milliseconds).
    /// </summary>
    public static void Warm()
    {
        if (Interlocked.Exchange(ref warming, 1) != 0) return;
        var thread = new Thread(() =>
        {
            foreach (var set in All)
            {
                try { set.Build(); }
                catch (Exception) { } // a recipe that fails fails again, visibly, where it is used
            }
            Volatile.Write(ref warmed, true);
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Sound synthesis" };
        thread.Start();
    }

    /// <summary>The clip of that name (for example "Explosion small 1"), or null; makes every sound first.</summary>
    public static AudioClip? Get(string name)
    {
        foreach (var set in All)
            for (int i = 0; i < set.Count; i++)
                if (set[i].Name == name) return set[i];
        return null;
    }

    private static SoundSet Blasts(BlastSize size, bool far) =>
        new($"Explosion {size}{(far ? " far" : "")}", far ? FarVariants : BlastVariants, i => ExplosionSynth.Make(size, i, far), 0xB00Du + (uint)size * 3 + (far ? 1u : 0u));

    private static SoundSet ImpactsOf(ImpactKind kind) => new($"Impact {kind}", 3, i => ImpactSynth.Make(kind, i), 0x7E11u + (uint)kind);
}
