using Rubble.Platform.Audio;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Core;

/// <summary>
/// Chooses the clip of an effect sound when it is created: a variant of <see cref="set"/>, or of
/// <see cref="farSet"/> when the listener is farther than <see cref="farDistance"/> away. Sits before the sound
/// source on its entity, so that a source playing on creation already plays the chosen clip.
/// <see cref="PickFor"/> chooses again by the material of what was hit.
/// </summary>
public sealed class SoundPick : Component
{
    /// <summary>The variants heard near the sound.</summary>
    public SoundSet? set;
    /// <summary>The variants heard from afar; none keeps <see cref="set"/> at every distance.</summary>
    public SoundSet? farSet;
    /// <summary>Listener distance (metres) from which <see cref="farSet"/> is chosen.</summary>
    public float farDistance = 60;
    /// <summary>Variants by material name (a piece's own copy "&lt;name&gt; (Instance)" counts as the name).</summary>
    public MaterialSound[] byMaterial = [];
    /// <summary>The source whose clip is set; the one on the same entity when empty.</summary>
    public AudioSource? AS;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        AS ??= GetComponent<AudioSource>();
        bool far = farSet is not null && System.Numerics.Vector3.Distance(Entity.Position, Engine.Audio.Listener.Position) > farDistance;
        var chosen = far ? farSet : set;
        if (AS is not null && chosen is not null) AS.Clip = chosen.Pick();
    }

    /// <summary>Chooses a variant for a hit on <paramref name="hit"/>, by its material; keeps the clip when no entry matches.</summary>
    public void PickFor(Entity hit)
    {
        if (AS is null || hit is null) return;
        var name = hit.GetComponent<MeshRenderer>()?.SharedMaterial?.Name;
        if (name is null) return;
        foreach (var m in byMaterial)
        {
            if (m.Set is null || !NameMatches(name, m.Material)) continue;
            AS.Clip = m.Set.Pick();
            return;
        }
    }

    private static bool NameMatches(string name, string material) =>
        name.StartsWith(material, StringComparison.Ordinal)
        && (name.Length == material.Length || name.AsSpan(material.Length).StartsWith(" (", StringComparison.Ordinal));
}

/// <summary>The sound variants of hits on one material.</summary>
public sealed record MaterialSound(string Material, SoundSet Set);
