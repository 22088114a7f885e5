// First cut of the render model: the public surface game code is written against.
// The render work fills in behaviour (particle simulation, cameras, lights) behind these names.
using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Rendering;

public enum QualityLevel { Low = 0, Medium = 1, High = 2 }

/// <summary>Everything the front end needs to draw: renderers, lights, cameras, particle systems.</summary>
public sealed class RenderWorld
{
    private readonly Engine engine;
    public RenderWorld(Engine engine) => this.engine = engine;
    public QualityLevel Quality { get; set; } = QualityLevel.High;
    /// <summary>The one post-processing effect (bloom/colour grading), on or off.</summary>
    public bool PostProcessing { get; set; } = true;
    public Camera? MainCamera { get; set; }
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

/// <summary>Triangle mesh in local units; used for debris pieces with custom shapes.</summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, int[] indices) { Vertices = vertices; Indices = indices; }
    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
}

public sealed class MeshRenderer : Component
{
    private Material? instance;
    public MeshShape Shape { get; set; } = MeshShape.Cube;
    /// <summary>Mesh for <see cref="MeshShape.Custom"/>.</summary>
    public Mesh? Mesh { get; set; }
    public Material? SharedMaterial { get; set; }
    /// <summary>This renderer's own material: created on first read as a copy named "&lt;shared&gt; (Instance)".</summary>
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

public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000;
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    /// <summary>RGB, 0..1.</summary>
    public Vector3 Color { get; set; } = Vector3.One;
    public float Intensity { get; set; } = 1;
    public float Range { get; set; } = 10;
}

/// <summary>A random value between two constants.</summary>
public struct MinMax(float min, float max)
{
    public float Min = min;
    public float Max = max;
    public static implicit operator MinMax(float v) => new(v, v);
}

/// <summary>Per-axis force over the particles' lifetime, each axis a random value between two constants.</summary>
public sealed class ForceOverLifetime
{
    public bool Enabled = true;
    public MinMax X, Y, Z;
}

public sealed class ParticleSystem : Component
{
    public MinMax StartLifetime = new(1, 2);
    public MinMax StartSpeed = new(1, 3);
    public MinMax StartSize = new(0.3f, 0.6f);
    /// <summary>Colour at birth and at death (RGBA); alpha fades between them.</summary>
    public Vector4 StartColor = Vector4.One;
    public Vector4 EndColor = new(1, 1, 1, 0);
    /// <summary>Size at death as a factor of the start size.</summary>
    public float EndSizeFactor = 1;
    /// <summary>Multiplier of world gravity (negative rises).</summary>
    public float GravityModifier;
    /// <summary>Radius of the sphere particles are born in.</summary>
    public float ShapeRadius = 0.5f;
    /// <summary>Particles emitted by themselves each second while the system lives.</summary>
    public float RateOverTime;
    /// <summary>Particles emitted at once when the system is created.</summary>
    public int BurstOnStart;
    public int MaxParticles = 1000;
    public ForceOverLifetime ForceOverLifetime = new();
    public Material? Material;
    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count) { _ = count; }
    public int ParticleCount => 0;
}
