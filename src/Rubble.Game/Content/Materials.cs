using System.Numerics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>Shared materials of the structures and the terrain. Parts and pieces take their own copies when read.</summary>
public static class Materials
{
    public static readonly Material Stone = new("Stone", new Vector4(0.64f, 0.61f, 0.56f, 1), "Noise");
    public static readonly Material Brick = new("Brick", new Vector4(0.62f, 0.27f, 0.2f, 1), "Noise");
    public static readonly Material Concrete = new("Concrete", new Vector4(0.72f, 0.72f, 0.7f, 1), "Noise");
    public static readonly Material Wood = new("Wood", new Vector4(0.55f, 0.38f, 0.22f, 1), "Noise");
    /// <summary>Named "Glass": structure parts and debris recognise glass by this name.</summary>
    public static readonly Material Glass = new("Glass", new Vector4(0.65f, 0.82f, 0.9f, 0.35f));
    public static readonly Material Sandstone = new("Sandstone", new Vector4(0.82f, 0.68f, 0.46f, 1), "Noise");
    public static readonly Material Steel = new("Steel", new Vector4(0.42f, 0.46f, 0.5f, 1)) { Specular = 0.5f };
    public static readonly Material RoofTile = new("Roof tile", new Vector4(0.42f, 0.2f, 0.16f, 1), "Noise");
    public static readonly Material Ground = new("Ground", new Vector4(0.36f, 0.45f, 0.3f, 1), "Noise");
    public static readonly Material Sand = new("Sand", new Vector4(0.84f, 0.74f, 0.53f, 1), "Noise");
    public static readonly Material Snow = new("Snow", new Vector4(0.9f, 0.92f, 0.95f, 1), "Noise");
    public static readonly Material Dust = new("Dust", new Vector4(0.62f, 0.58f, 0.5f, 0.6f));

    private static readonly Dictionary<Material, Material[]> Shades = new();

    /// <summary>
    /// One of a few slightly lighter or darker copies of <paramref name="material"/>, with the same name, so that
    /// neighbouring parts of a wall can be told apart. Transparent materials are not shaded.
    /// </summary>
    public static Material Shade(Material material, int index)
    {
        if (material.IsTransparent) return material;
        lock (Shades)
        {
            if (!Shades.TryGetValue(material, out var shades))
            {
                float[] factors = { 1f, 0.86f, 1.08f, 0.78f };
                shades = new Material[factors.Length];
                for (int i = 0; i < shades.Length; i++)
                {
                    var c = material.Color;
                    shades[i] = i == 0 ? material : new Material(material.Name, new Vector4(Math.Min(c.X * factors[i], 1), Math.Min(c.Y * factors[i], 1), Math.Min(c.Z * factors[i], 1), c.W), material.Texture) { Specular = material.Specular };
                }
                Shades[material] = shades;
            }
            return shades[(int)((uint)index % (uint)shades.Length)];
        }
    }
}
