using Rubble.Platform.Audio;

namespace Rubble.Game.Content.Sounds;

/// <summary>The synthesised sounds by name, made once: on first use, or all at start-up by <see cref="Warm"/>.</summary>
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
        [MusicName] = Synthesizer.Music(),
        [ClickName] = Synthesizer.Click(),
    };

    /// <summary>Makes every clip now (at start-up) rather than on first use.</summary>
    public static void Warm() => _ = Clips;

    public static AudioClip Explosion => Clips[ExplosionName];
    public static AudioClip Impact => Clips[ImpactName];
    public static AudioClip Shot => Clips[ShotName];
    public static AudioClip Music => Clips[MusicName];
    public static AudioClip Click => Clips[ClickName];

    public static IEnumerable<string> Names => Clips.Keys;

    /// <summary>The clip of that name, or null.</summary>
    public static AudioClip? Get(string name) => name is not null && Clips.TryGetValue(name, out var c) ? c : null;
}
