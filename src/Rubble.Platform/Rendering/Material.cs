using System.Numerics;

namespace Rubble.Platform.Rendering;

/// <summary>A named surface look; reading <see cref="MeshRenderer.Material"/> gives the renderer its own copy.</summary>
public sealed class Material
{
    /// <summary>A material of a colour and an optional procedural texture name.</summary>
    public Material(string name, Vector4 color, string? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    /// <summary>Name; a renderer's own copy is named "&lt;name&gt; (Instance)".</summary>
    public string Name { get; set; }

    /// <summary>RGBA, 0..1; alpha below 1 draws the material as transparent.</summary>
    public Vector4 Color { get; set; }

    /// <summary>Opacity (the colour's alpha), clamped to 0..1.</summary>
    public float Opacity
    {
        get => Color.W;
        set => Color = Color with { W = float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 1) };
    }

    /// <summary>True when the colour is not fully opaque (drawn after the opaque surfaces, back to front).</summary>
    public bool IsTransparent => Color.W < 1;

    /// <summary>Name of a texture the front end knows (for example "Checker", "Noise"); null for a plain colour.</summary>
    public string? Texture { get; set; }

    /// <summary>Highlight strength, 0 (matte) .. 1 (shiny).</summary>
    public float Specular { get; set; } = 0.15f;

    /// <summary>Light the surface gives off by itself (RGB, 0..1), seen even in the dark: lamps, embers.</summary>
    public Vector3 Emission { get; set; }
    /// <summary>
    /// Lit by point lights (flashes, fires). Off for what is held right at the eye, like the player's gun: a flash a
    /// hand's width away would light it white.
    /// </summary>
    public bool PointLit { get; set; } = true;

    /// <summary>A copy with another name.</summary>
    public Material Copy(string name) => new(name, Color, Texture) { Specular = Specular, Emission = Emission, PointLit = PointLit };

    /// <inheritdoc/>
    public override string ToString() => Name;
}
