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

    private static int seedCounter;

    /// <summary>
    /// This renderer's own variation of its material's look (tint, wear), in (0, 1]: every renderer gets one when it is
    /// first enabled, so neighbouring parts of one material differ without a material each. 0 until then; set it to
    /// hand a look on (a broken part's pieces keep the part's). Not part of the material, so batching is unchanged.
    /// </summary>
    public float LookSeed { get; set; }

    /// <summary>
    /// Soot of a nearby blast on this renderer, 0 (clean) to 1 (black with scorch marks). Like <see cref="LookSeed"/>
    /// it is not part of the material, so a scorched part still batches with its clean neighbours.
    /// </summary>
    public float Scorch
    {
        get => scorch;
        set => scorch = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    private float scorch;

    /// <summary>The material the front end draws with (the shared one; never makes a copy).</summary>
    public Material? DrawMaterial => SharedMaterial;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (!(LookSeed > 0)) LookSeed = NextSeed();
        Engine.Render.Add(this);
    }

    /// <summary>A well-spread sequence (golden-ratio steps), so that neighbours created one after another differ.</summary>
    private static float NextSeed()
    {
        int n = Interlocked.Increment(ref seedCounter);
        float f = (n * 0.618034f) % 1f;
        return 0.05f + 0.95f * f;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Entity.Engine?.Render.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        instance = null;
        slot = -1;
        LookSeed = 0;
        scorch = 0;
    }
}
