// Placeholder render model so that the engine builds; the render issue replaces it.
using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Rendering;

public sealed class RenderWorld
{
    private readonly Engine engine;
    public RenderWorld(Engine engine) => this.engine = engine;
    internal void Update(float dt) { _ = engine; }
}

/// <summary>A named material; reading <see cref="MeshRenderer.Material"/> gives the renderer its own copy.</summary>
public sealed class Material
{
    public Material(string name, Vector4 color) { Name = name; Color = color; }
    public string Name { get; set; }
    /// <summary>RGBA, 0..1; alpha below 1 draws the material as transparent.</summary>
    public Vector4 Color { get; set; }
    public Material Copy(string name) => new(name, Color);
}

public enum MeshShape { Cube, Sphere, Quad, Custom }

public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Cube;
    private Material? instance;
    public Material? SharedMaterial { get; set; }
    /// <summary>This renderer's own material: created on first read as a copy named "<shared> (Instance)".</summary>
    public Material? Material
    {
        get
        {
            if (instance is null && SharedMaterial is not null)
            {
                instance = SharedMaterial.Copy(SharedMaterial.Name + " (Instance)");
                SharedMaterial = instance;
            }
            return instance;
        }
        set { instance = value; SharedMaterial = value; }
    }
    protected internal override void OnCloned() => instance = null;
}
