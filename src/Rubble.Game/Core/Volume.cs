using Rubble.Platform.Audio;
using Rubble.Platform.Entities;

namespace Rubble.Game.Core;

/// <summary>
/// Sets an effect sound to the effects volume times its own multiplier, and ties its pitch to the
/// game speed so that slow motion sounds slow.
/// </summary>
public sealed class Volume : Component
{
    public AudioSource AS;
    public float mult = 1;

    protected override void OnCreate()
    {
        if (AS is null) return;
        AS.Volume = scenesettings.FXV * mult;
        AS.Pitch = Time.TimeScale * 1.3f;
    }

    protected override void OnUpdate()
    {
        if (AS is not null) AS.Pitch = Time.TimeScale;
    }

    public void SetMultiplier(float newMult)
    {
        mult = newMult;
        if (AS is not null) AS.Volume = scenesettings.FXV * newMult;
    }
}

/// <summary>Sets a music source to the music volume on its first frame.</summary>
public sealed class MusVolume : Component
{
    public AudioSource? AS;

    protected override void OnCreate()
    {
        AS ??= GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        if (AS is not null) AS.Volume = scenesettings.MscV;
    }
}
