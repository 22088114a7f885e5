using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Rendering;

/// <summary>
/// Everything the front end needs to draw: the enabled mesh renderers, lights, cameras and particle systems,
/// plus the scene-wide look (sky, ambient light, quality level, post-processing). Components register
/// themselves while they are enabled, so the front end only walks lists.
/// </summary>
public sealed class RenderWorld
{
    private readonly Engine engine;
    private readonly SlotList<MeshRenderer> renderers = new();
    private readonly SlotList<ParticleSystem> particleSystems = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private QualityLevel quality = QualityLevel.High;
    private Camera? mainCamera;

    /// <summary>The engine's render model (one per engine).</summary>
    public RenderWorld(Engine engine)
    {
        this.engine = engine;
        Decals = new DecalPool(this);
    }

    /// <summary>
    /// The random source of particles and other looks, apart from the game's own (<see cref="Engine.Random"/>): what an
    /// effect draws, and how many particles a quality level lets it draw, never changes what the game does next.
    /// Seeded the same in every engine; reseed it for another sequence.
    /// </summary>
    public SeededRandom Random { get; } = new(20261224);

    /// <summary>Marks on surfaces (scorches), bounded and fading; aged with the particles.</summary>
    public DecalPool Decals { get; }

    /// <summary>Particle buffers of systems gone or disabled, for the next systems of the same size.</summary>
    internal ParticleBufferPool ParticleBuffers { get; } = new();

    internal Engine Engine => engine;

    /// <summary>Graphics quality; what each level costs is in <see cref="QualityProfile"/>. Applies at once.</summary>
    public QualityLevel Quality
    {
        get => quality;
        set
        {
            if (!Enum.IsDefined(value)) value = value < QualityLevel.Low ? QualityLevel.Low : QualityLevel.High;
            if (value == quality) return;
            quality = value;
            QualityChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="Quality"/> changes; the desktop stores the choice.</summary>
    public event Action<QualityLevel>? QualityChanged;

    /// <summary>The settings of the current quality level.</summary>
    public QualityProfile Profile => QualityProfile.For(quality);

    /// <summary>Window mode, full-screen size, vsync and frame-rate cap; the desktop front end applies them.</summary>
    public DisplaySettings Display { get; } = new();

    /// <summary>The one post-processing effect (bloom/colour grading), on or off. See <see cref="PostProcessEffect"/>.</summary>
    public bool PostProcessing { get; set; } = true;

    /// <summary>Post-processing is wanted and the quality level allows it.</summary>
    public bool PostProcessingActive => PostProcessing && Profile.PostProcessing;

    /// <summary>Clear colour behind everything (RGB, 0..1).</summary>
    public Vector3 SkyColor { get; set; } = new(0.55f, 0.7f, 0.9f);

    /// <summary>Light that reaches every surface (RGB, 0..1).</summary>
    public Vector3 AmbientColor { get; set; } = new(0.32f, 0.35f, 0.42f);

    /// <summary>Size of the drawing surface in pixels; the front end keeps it current (headless: 1280×720).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>
    /// The camera the scene is seen through: the one set here while it is alive and enabled,
    /// otherwise the first enabled camera.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            if (mainCamera is not null && mainCamera.IsActiveAndEnabled) return mainCamera;
            return cameras.Count > 0 ? cameras[0] : null;
        }
        set => mainCamera = value;
    }

    /// <summary>Enabled mesh renderers, in no particular order. Walk it with an index loop.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers.Items;

    /// <summary>Enabled particle systems, in no particular order.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems.Items;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Enabled lights in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            for (int i = 0; i < lights.Count; i++)
                if (lights[i].Kind == LightKind.Directional) return lights[i];
            return null;
        }
    }

    /// <summary>Live particles of every enabled system.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            var list = particleSystems.Items;
            for (int i = 0; i < list.Count; i++) n += list[i].ParticleCount;
            return n;
        }
    }

    internal void Add(MeshRenderer r) => renderers.Add(r);
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(ParticleSystem p) => particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(Light l)
    {
        if (!lights.Contains(l)) lights.Add(l);
    }

    internal void Remove(Light l) => lights.Remove(l);

    /// <summary>Advances the particle systems by the scaled frame time.</summary>
    internal void Update(float dt)
    {
        if (!(dt > 0)) return;
        Decals.Update(dt);
        var gravity = engine.Physics.Gravity;
        var list = particleSystems.Items;
        // Systems may remove themselves while simulating (none do today); walk backwards to be safe.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            list[i].Simulate(dt, gravity);
        }
    }
}
