using Rubble.Platform.Entities;

namespace Rubble.Platform.Rendering;

/// <summary>Draws a shape with a material at its entity's pose and scale; listed in <see cref="RenderWorld.Renderers"/> while enabled.</summary>
public sealed class MeshRenderer : Component, ISlotted
{
    private Material? instance;
    private int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }

    /// <summary>The built-in shape drawn, or <see cref="MeshShape.Custom"/> for <see cref="Mesh"/>.</summary>
    public MeshShape Shape { get; set; } = MeshShape.Cube;

    /// <summary>Mesh for <see cref="MeshShape.Custom"/>.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material as assigned; may be shared with other renderers.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>
    /// This renderer's own material. The first read (and the first read after <see cref="SharedMaterial"/> was set
    /// to another material) copies the shared material as "&lt;shared&gt; (Instance)" and makes the copy the shared one.
    /// Setting it assigns the material as this renderer's own, without a copy.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (SharedMaterial is null) return null;
            if (instance is null || !ReferenceEquals(instance, SharedMaterial))
            {
                instance = SharedMaterial.Copy(SharedMaterial.Name + " (Instance)");
                SharedMaterial = instance;
            }
            return instance;
        }
        set { instance = value; SharedMaterial = value; }
    }

    /// <summary>Whether the renderer casts sun shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The material the front end draws with (the shared one; never makes a copy).</summary>
    public Material? DrawMaterial => SharedMaterial;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Engine.Render.Add(this);
    /// <inheritdoc/>
    protected internal override void OnDisable() => Entity.Engine?.Render.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        instance = null;
        slot = -1;
    }
}
