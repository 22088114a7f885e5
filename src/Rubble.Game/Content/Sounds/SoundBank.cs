using Rubble.Platform.Audio;

namespace Rubble.Game.Content.Sounds;

/// <summary>
/// The synthesised sounds by name, made once: the short effects on first use or at start-up by <see cref="Warm"/>,
/// the 8 s music loop (most of the synthesis time) always on first use, so that start-up does not wait for it.
/// </summary>
public static class SoundBank
{
    public const string ExplosionName = "Explosion";
    public const string ImpactName = "Impact";
    public const string ShotName = "Shot";
    public const string MusicName = "Music";
    public const string ClickName = "Click";

    private static Dictionary<string, AudioClip>? clips;

    private static Dictionary<string, AudioClip> Clips => clips ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal)
    {
        [ExplosionName] = Synthesizer.Explosion(),
        [ImpactName] = Synthesizer.Impact(),
        [ShotName] = Synthesizer.Shot(),
        [ClickName] = Synthesizer.Click(),
    };

    private static readonly Lazy<AudioClip> music = new(() => Synthesizer.Music(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Makes the effects' clips now (at start-up) rather than in the first explosion; the music waits for its first use.</summary>
    public static void Warm() => _ = Clips;

    public static AudioClip Explosion => Clips[ExplosionName];
    public static AudioClip Impact => Clips[ImpactName];
    public static AudioClip Shot => Clips[ShotName];
    public static AudioClip Music => music.Value;
    public static AudioClip Click => Clips[ClickName];

    public static IEnumerable<string> Names => Clips.Keys.Append(MusicName);

    /// <summary>The clip of that name, or null.</summary>
    public static AudioClip? Get(string name) =>
        name == MusicName ? Music : name is not null && Clips.TryGetValue(name, out var c) ? c : null;
}
