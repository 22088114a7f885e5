using System.Numerics;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;

namespace Rubble.Game.Core;

/// <summary>
/// Sounds structure parts of its own engine breaking (<see cref="DestructionEvents.PartDied"/>): the sound template's
/// variant for the part's material at the part's place, louder for heavier parts. A blast kills dozens of parts in
/// one frame, so at most <see cref="perFrame"/> breaks sound a frame.
/// </summary>
public sealed class BreakSounds : Component
{
    /// <summary>The sound: a <see cref="SoundPick"/> with variants by material, a sound source and a <see cref="Volume"/>.</summary>
    public Entity? sound;
    /// <summary>Most breaks that sound in one frame.</summary>
    public int perFrame = 3;
    /// <summary>Parts of this mass (kg) or more break at full loudness; lighter ones down to <see cref="quietest"/>.</summary>
    public float fullMass = 2;
    /// <summary>Loudness multiplier of the lightest parts.</summary>
    public float quietest = 0.4f;

    private int frame = -1, count;

    /// <summary>Breaks that sounded in the current frame.</summary>
    public int CountThisFrame => frame == Time.FrameCount ? count : 0;

    /// <inheritdoc/>
    protected override void OnEnable() => DestructionEvents.PartDied += OnPartDied;

    /// <inheritdoc/>
    protected override void OnDisable() => DestructionEvents.PartDied -= OnPartDied;

    /// <summary>Loudness multiplier of a part of <paramref name="kg"/>.</summary>
    public float LoudnessOf(float kg) =>
        float.IsFinite(kg) && fullMass > 0 ? Math.Clamp(quietest + (1 - quietest) * kg / fullMass, quietest, 1) : quietest;

    private void OnPartDied(PartDeath death)
    {
        if (sound is null || death.Part?.Entity?.Engine != Engine) return;
        if (frame != Time.FrameCount)
        {
            frame = Time.FrameCount;
            count = 0;
        }
        if (count >= perFrame) return;
        count++;
        var e = Instantiate(sound, death.Position, Quaternion.Identity);
        e.GetComponent<SoundPick>()?.PickFor(death.Part.Entity);
        var src = e.GetComponent<AudioSource>();
        if (src?.Clip is null) { Destroy(e); return; }
        e.GetComponent<Volume>()?.SetMultiplier(LoudnessOf(death.Mass));
        src.Play();
        Destroy(e, src.Clip.Length);
    }
}
