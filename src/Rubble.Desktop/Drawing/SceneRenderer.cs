using System.Numerics;
using Raylib_cs;
using Rubble.Platform;
using Rubble.Platform.Rendering;
using Camera = Rubble.Platform.Rendering.Camera;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Rubble.Desktop.Drawing;

/// <summary>
/// Draws the render model: opaque renderers instanced per mesh and material look, then transparent ones back to
/// front, then particles as camera-facing quads; a sun shadow map and a post-processing pass where the quality
/// level allows them.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowSlot = 10;
    private const float ShadowDistance = 60f;
    private const float FogDensity = 0.006f;

    private readonly MeshLibrary meshes = new();
    private readonly Dictionary<int, LitVariant> variants = new();
    private readonly Shader depth;
    private readonly Shader post;
    private readonly Shader skyShader;
    private readonly Shader planar;
    private RMaterial planarMaterial;
    private readonly int planarSunLoc, planarPlaneLoc, planarShadeLoc, planarViewLoc, planarFogLoc;
    private readonly SkyLocations skyLoc;
    private RMaterial depthMaterial;
    private readonly int postTexelLoc;
    private int frameStamp;
    private FrameLighting lighting;

    private uint shadowFbo;
    private uint shadowDepthTex;
    private int shadowSize;
    private bool shadowFailed;
    private bool disposed;
    private RenderTexture2D sceneTarget;
    private int targetW, targetH;

    private readonly DrawList list = new();
    private readonly ParticleDrawList particleList = new();
    private readonly ParticleRenderer particles = new();
    private readonly Matrix4x4[] single = new Matrix4x4[1];
    private readonly Vector4[] pointPosRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pointColor = new Vector3[Shaders.MaxPointLights];
    private float[] pointScores = new float[16];
    private Light[] pointLights = new Light[16];

    public SceneRenderer()
    {
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depth, "instanceTransform");
        post = Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.PostFragment);
        postTexelLoc = Raylib.GetShaderLocation(post, "texel");
        skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment(clouds: true));
        skyLoc = new SkyLocations(skyShader);
        planar = Raylib.LoadShaderFromMemory(Shaders.PlanarShadowVertex, Shaders.PlanarShadowFragment);
        planar.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(planar, "instanceTransform");
        planarSunLoc = Raylib.GetShaderLocation(planar, "sunDir");
        planarPlaneLoc = Raylib.GetShaderLocation(planar, "planeY");
        planarShadeLoc = Raylib.GetShaderLocation(planar, "shade");
        planarViewLoc = Raylib.GetShaderLocation(planar, "viewPos");
        planarFogLoc = Raylib.GetShaderLocation(planar, "fogDensity");
        planarMaterial = Raylib.LoadMaterialDefault();
        planarMaterial.Shader = planar;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;

    }

    /// <summary>The shaders compiled (checked on the plainest lit variant; the others differ only in constants).</summary>
    public bool ShadersValid => Raylib.IsShaderValid(Variant(0, 0, 0, 0).Shader) && Raylib.IsShaderValid(Variant(0, 0, 0, 1).Shader)
        && Raylib.IsShaderValid(depth) && Raylib.IsShaderValid(post) && Raylib.IsShaderValid(skyShader) && Raylib.IsShaderValid(planar)
        && particles.Valid;

    /// <summary>
    /// Makes ahead what a first frame at <paramref name="profile"/> draws with, so that it need not: the shadow map
    /// and the lit programs of the plain and the grained surfaces without point lights.
    /// </summary>
    public void Prepare(QualityProfile profile)
    {
        bool shadows = profile.Shadows && EnsureShadowMap(profile.ShadowMapSize);
        foreach (int texMode in (ReadOnlySpan<int>)[DrawList.TextureMode(null), DrawList.TextureMode("Noise")])
            Variant(0, ShadowMode(profile, shadows), texMode, Detail(profile));
    }

    private static int ShadowMode(QualityProfile profile, bool shadows) => shadows ? (profile.SoftShadows ? 2 : 1) : 0;

    private static int Detail(QualityProfile profile) => profile.ContactShading ? 1 : 0;

    /// <summary>The lit program for a point-light count, shadow mode, surface pattern and detail level; compiled on first use.</summary>
    private LitVariant Variant(int points, int shadowMode, int texMode, int detail)
    {
        int key = detail * 1000 + points * 100 + shadowMode * 10 + texMode;
        if (variants.TryGetValue(key, out var v)) return v;
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(shadowMode, detail), Shaders.LitFragment(points, shadowMode, texMode, detail));
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        v = new LitVariant(shader, material, new LitLocations(shader));
        Raylib.SetShaderValue(shader, v.Loc.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        variants[key] = v;
        // The lights in view seldom fall back to a count not yet seen: their programs are made now, while lights
        // come in (a frame that makes things anyway), rather than one by one in later frames as lights fade.
        if (points > 1 && !variants.ContainsKey(key - 100)) Variant(points - 1, shadowMode, texMode, detail);
        return v;
    }

    /// <summary>Draw calls of the last frame (instanced batches, transparent items, the decal and particle calls).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Draws the scene into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Engine engine, int width, int height)
    {
        var world = engine.Render;
        var profile = world.Profile;
        var cam = world.MainCamera;
        DrawCalls = 0;
        DrawnRenderers = 0;
        var sky = ToColor(Horizon(world.SkyColor) * new Vector3(0.92f, 0.93f, 0.95f), 1);
        if (cam is null)
        {
            Raylib.ClearBackground(sky);
            return;
        }

        // The drawn view, shaken or not; aiming uses the entity's own pose.
        var camPos = cam.ViewPosition;
        var camFwd = cam.ViewForward;
        var camUp = cam.ViewUp;
        float aspect = height > 0 ? width / (float)height : 1;
        var sun = world.Sun;
        bool shadows = profile.Shadows && sun is not null && EnsureShadowMap(profile.ShadowMapSize);
        var sunDir = sun is not null ? SafeNormal(sun.Direction) : Vector3.UnitY;
        list.Build(world, cam, aspect, sunDir, camPos + camFwd * (ShadowDistance * 0.4f), shadows ? ShadowDistance * 0.55f * 1.42f : 0);
        DrawnRenderers = list.Visible;

        var lightVP = Matrix4x4.Identity;
        if (shadows) lightVP = DrawShadowPass(sun!, camPos, camFwd);

        bool usePost = world.PostProcessingActive && EnsureTarget(width, height);
        if (usePost) Raylib.BeginTextureMode(sceneTarget);

        Raylib.ClearBackground(sky);
        if (!profile.Clouds) DrawSkyGradient(world.SkyColor, camFwd, cam.EffectiveFieldOfView, width, height);

        var camera3D = new Camera3D(camPos, camPos + camFwd, camUp, cam.EffectiveFieldOfView, CameraProjection.Perspective);
        skyTime = (float)Raylib.GetTime();
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.Near), Math.Max(cam.Near + 1, cam.Far));
        Raylib.BeginMode3D(camera3D);
        PrepareLighting(world, profile, sun, camPos, shadows, lightVP);
        frameStamp++;
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowDepthTex);
            Rlgl.ActiveTextureSlot(0);
        }

        var drawBatches = list.Batches;
        for (int i = 0; i < drawBatches.Count; i++)
        {
            var b = drawBatches[i];
            if (b.Key.ShadowOnly) continue;
            var v = Use(b.Key);
            Raylib.DrawMeshInstanced(MeshFor(b.Key), v.Material, b.Transforms, b.Count);
            DrawCalls++;
        }

        particleList.Build(world, ParticleLight(world, sun));
        var quadLighting = QuadLightingFor(camPos, camFwd, camUp);
        particles.DrawDecals(particleList.Decals, quadLighting);
        DrawCalls += particles.DrawCalls;

        if (!shadows && sun is not null) DrawPlanarShadows(sunDir, camPos);
        if (profile.Clouds) DrawSky(camFwd, camUp, cam.EffectiveFieldOfView, aspect);

        if (list.Transparent.Length > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (ref readonly var t in list.Transparent)
            {
                var v = Use(t.Key);
                single[0] = t.Transform;
                Raylib.DrawMeshInstanced(MeshFor(t.Key), v.Material, single, 1);
                DrawCalls++;
            }
            Rlgl.EnableDepthMask();
        }

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        particles.DrawParticles(particleList.Particles, quadLighting, profile.ContactShading);
        DrawCalls += particles.DrawCalls;
        Raylib.EndMode3D();

        if (usePost)
        {
            Raylib.EndTextureMode();
            Raylib.SetShaderValue(post, postTexelLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(post);
            Raylib.DrawTextureRec(sceneTarget.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
        }
        meshes.EndFrame();
    }

    private RMesh MeshFor(in BatchKey key) => key.Shape switch
    {
        MeshShape.Sphere => meshes.Sphere,
        MeshShape.Quad => meshes.Quad,
        MeshShape.Custom => meshes.Get(key.Custom!),
        _ => meshes.Cube,
    };

    // ---------------- uniforms ----------------

    /// <summary>The frame's light set-up: sun, ambient, fog, shadows and the point lights that matter most here.</summary>
    private void PrepareLighting(RenderWorld world, QualityProfile profile, Light? sun, Vector3 camPos, bool shadows, Matrix4x4 lightVP)
    {
        int count = 0;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Point || !(l.Range > 0) || !(l.Intensity > 0)) continue;
            float d = MathF.Max(0, Vector3.Distance(l.Entity.Position, camPos) - l.Range);
            if (count == pointLights.Length)
            {
                Array.Resize(ref pointLights, count * 2);
                Array.Resize(ref pointScores, count * 2);
            }
            pointScores[count] = d / (l.Intensity + 0.01f);
            pointLights[count++] = l;
        }
        if (count > 1) Array.Sort(pointScores, pointLights, 0, count);
        int n = Math.Min(count, Math.Min(profile.MaxPointLights, Shaders.MaxPointLights));
        for (int i = 0; i < n; i++)
        {
            var l = pointLights[i];
            pointPosRange[i] = new Vector4(l.Entity.Position, l.Range);
            pointColor[i] = l.Color * l.Intensity;
        }
        Array.Clear(pointLights, 0, count); // hold no removed lights

        lighting = new FrameLighting
        {
            CamPos = camPos,
            SunDir = sun is not null ? SafeNormal(sun.Direction) : new Vector3(0, -1, 0),
            SunColor = sun is not null ? sun.Color * MathF.Max(0, sun.Intensity) : Vector3.Zero,
            Ambient = world.AmbientColor,
            Sky = world.SkyColor,
            Zenith = Zenith(world.SkyColor),
            Horizon = Horizon(world.SkyColor),
            ToSun = sun is not null ? -SafeNormal(sun.Direction) : Vector3.UnitY,
            SunGlow = sun is not null ? sun.Color * MathF.Max(0, sun.Intensity) : Vector3.Zero,
            Detail = Detail(profile),
            ShadowMode = ShadowMode(profile, shadows),
            LightVP = lightVP,
            PointCount = n,
        };
    }

    /// <summary>Picks the lit program for a batch, gives it this frame's lighting once, and sets the batch's material.</summary>
    private LitVariant Use(in BatchKey key)
    {
        var v = Variant(key.PointLit ? lighting.PointCount : 0, lighting.ShadowMode, key.TexMode, lighting.Detail);
        var sh = v.Shader;
        var loc = v.Loc;
        if (v.Stamp != frameStamp)
        {
            v.Stamp = frameStamp;
            Raylib.SetShaderValue(sh, loc.ViewPos, lighting.CamPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, loc.SunDir, lighting.SunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, loc.SunColor, lighting.SunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, loc.Ambient, lighting.Ambient, ShaderUniformDataType.Vec3);
            SetSkyUniforms(sh, loc.Sky);
            Raylib.SetShaderValue(sh, loc.FogDensity, FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(sh, loc.ShadowTexel, shadowSize > 0 ? 1f / shadowSize : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(sh, loc.LightVP, lighting.LightVP);
            if (lighting.PointCount > 0 && key.PointLit)
            {
                Raylib.SetShaderValueV(sh, loc.PointPosRange, pointPosRange, ShaderUniformDataType.Vec4, lighting.PointCount);
                Raylib.SetShaderValueV(sh, loc.PointColor, pointColor, ShaderUniformDataType.Vec3, lighting.PointCount);
            }
        }
        v.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(new Vector3(key.Color.X, key.Color.Y, key.Color.Z), key.Color.W);
        Raylib.SetShaderValue(sh, loc.Specular, key.Specular, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, loc.Emission, key.Emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.BoxEdges, HasBoxEdges(key) ? 1f : 0f, ShaderUniformDataType.Float);
        return v;
    }

    /// <summary>Cubes, and solids cut from the unit cube (debris pieces), whose faces on the cube's sides have its edges.</summary>
    private static bool HasBoxEdges(in BatchKey key) => key.Shape == MeshShape.Cube ||
        key.Custom is { } m && Vector3.Max(Vector3.Abs(m.BoundsMin), Vector3.Abs(m.BoundsMax)) is var r && MathF.Max(r.X, MathF.Max(r.Y, r.Z)) <= 0.5001f;

    // ---------------- sky ----------------

    private float skyTime;

    /// <summary>Deep blue overhead, from the scene's sky colour.</summary>
    private static Vector3 Zenith(Vector3 sky) => sky * new Vector3(0.6f, 0.72f, 0.93f);

    /// <summary>Pale towards the horizon.</summary>
    private static Vector3 Horizon(Vector3 sky) => Vector3.Min(sky * 0.82f + new Vector3(0.17f), Vector3.One);

    private void SetSkyUniforms(Shader sh, in SkyUniformLocations loc)
    {
        Raylib.SetShaderValue(sh, loc.Zenith, lighting.Zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.Horizon, lighting.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.ToSun, lighting.ToSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.SunGlow, lighting.SunGlow, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The cheap sky: the zenith-to-horizon gradient as two screen-wide bands split at the horizon's height on
    /// screen (the fog still fades into the same colours).
    /// </summary>
    private static void DrawSkyGradient(Vector3 skyColor, Vector3 camFwd, float fovY, int width, int height)
    {
        float pitch = MathF.Asin(Math.Clamp(camFwd.Y, -1f, 1f));
        float ty = MathF.Tan(fovY * MathF.PI / 360f);
        // Screen height of the horizon: the view's centre is at the middle, up is negative y.
        float horizon = height * 0.5f * (1f + MathF.Tan(pitch) / ty);
        int h = Math.Clamp((int)horizon, 0, height);
        if (h <= 0) return;
        var zenith = Zenith(skyColor);
        var haze = Horizon(skyColor);
        // The colour at the top of the screen: as far up the gradient as the view reaches.
        float topUp = MathF.Sin(Math.Clamp(pitch + MathF.Atan(ty), -1.5f, 1.5f));
        float t = 1f - MathF.Max(topUp, 0f);
        var top = Vector3.Lerp(zenith, haze, t * t * t);
        // Opaque: blending a full-screen band costs a software renderer dearly.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(0, 0, width, h, ToColor(top, 1), ToColor(haze, 1));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The sky after the opaque surfaces: a full-screen quad at the far end of the depth range, so only the pixels
    /// nothing covered pay for it.
    /// </summary>
    private void DrawSky(Vector3 camFwd, Vector3 camUp, float fovY, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        float ty = MathF.Tan(fovY * MathF.PI / 360f);
        var right = Vector3.Normalize(Vector3.Cross(camFwd, camUp)) * (ty * aspect);
        var up = Vector3.Normalize(Vector3.Cross(right, camFwd)) * ty;
        SetSkyUniforms(skyShader, skyLoc.Sky);
        Raylib.SetShaderValue(skyShader, skyLoc.Forward, camFwd, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyLoc.Right, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyLoc.Up, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyLoc.Time, skyTime, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(skyShader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        DrawCalls++;
    }

    // ---------------- shadows ----------------

    /// <summary>Every batch that casts a shadow (in view or not), drawn with one material.</summary>
    private void DrawCasters(RMaterial material)
    {
        var casters = list.Batches;
        for (int i = 0; i < casters.Count; i++)
        {
            var b = casters[i];
            if (!b.Key.CastShadows) continue;
            Raylib.DrawMeshInstanced(MeshFor(b.Key), material, b.Transforms, b.Count);
            DrawCalls++;
        }
    }

    /// <summary>Height of the flattened shadows: just above the ground's top, at y 0.</summary>
    private const float ShadowPlaneY = 0.02f;

    /// <summary>The cheap shadows: casters flattened onto the ground plane and multiplied into what is drawn there.</summary>
    private void DrawPlanarShadows(Vector3 sunDir, Vector3 camPos)
    {
        Rlgl.DrawRenderBatchActive();
        // What the ground keeps where the sun is blocked: its ambient share of the light, a little blue.
        var lit = lighting.Ambient * 1.1f + lighting.SunColor * MathF.Max(0, -sunDir.Y);
        // (brighter than the plain ratio: the display curve lifts the darks the same way on lit surfaces).
        var shade = Vector3.Clamp(lighting.Ambient * 1.8f / Vector3.Max(lit, new Vector3(0.01f)) + new Vector3(0.04f, 0.05f, 0.08f), Vector3.Zero, Vector3.One);
        Raylib.SetShaderValue(planar, planarSunLoc, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(planar, planarPlaneLoc, ShadowPlaneY, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(planar, planarShadeLoc, shade, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(planar, planarViewLoc, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(planar, planarFogLoc, FogDensity, ShaderUniformDataType.Float);
        // Culling stays on: flattened, a closed caster's faces towards the sun and its faces away from it each cover
        // its whole shadow once, with opposite windings, so one of the two sets is enough (half the triangles).
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        DrawCasters(planarMaterial);
        Raylib.EndBlendMode();
    }

    private bool EnsureShadowMap(int size)
    {
        if (shadowFailed || size <= 0) return false;
        if (shadowFbo != 0 && shadowSize == size) return true;
        FreeShadowMap();
        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo == 0) { shadowFailed = true; return false; }
        Rlgl.EnableFramebuffer(shadowFbo);
        shadowDepthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            FreeShadowMap();
            shadowFailed = true;
            return false;
        }
        shadowSize = size;
        return true;
    }

    private void FreeShadowMap()
    {
        if (shadowDepthTex != 0) Rlgl.UnloadTexture(shadowDepthTex);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        shadowDepthTex = 0;
        shadowFbo = 0;
        shadowSize = 0;
    }

    /// <summary>Renders the opaque casters' depth from the sun over the area in front of the camera; returns the light's view-projection.</summary>
    private Matrix4x4 DrawShadowPass(Light sun, Vector3 camPos, Vector3 camFwd)
    {
        var dir = SafeNormal(sun.Direction);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var up2 = Vector3.Cross(right, dir);
        float radius = ShadowDistance * 0.55f;
        var center = camPos + camFwd * (ShadowDistance * 0.4f);
        // Snap the centre to whole shadow texels so edges do not crawl as the camera moves.
        float texelWorld = 2 * radius / shadowSize;
        float cr = MathF.Round(Vector3.Dot(center, right) / texelWorld) * texelWorld;
        float cu = MathF.Round(Vector3.Dot(center, up2) / texelWorld) * texelWorld;
        float cd = Vector3.Dot(center, dir);
        center = right * cr + up2 * cu + dir * cd;

        var target = new RenderTexture2D
        {
            Id = shadowFbo,
            Texture = new Texture2D { Id = 0, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = shadowDepthTex, Width = shadowSize, Height = shadowSize, Mipmaps = 1 },
        };
        var lightCam = new Camera3D(center - dir * 150f, center, up, radius * 2, CameraProjection.Orthographic);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.White);
        Rlgl.SetClipPlanes(1, 320);
        Raylib.BeginMode3D(lightCam);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        DrawCasters(depthMaterial);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return Raymath.MatrixMultiply(view, proj);
    }

    // ---------------- post-processing target ----------------

    private bool EnsureTarget(int w, int h)
    {
        if (w <= 0 || h <= 0) return false;
        if (sceneTarget.Id != 0 && targetW == w && targetH == h) return true;
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib.LoadRenderTexture(w, h);
        targetW = w;
        targetH = h;
        if (sceneTarget.Id == 0) return false;
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(sceneTarget.Texture, TextureWrap.Clamp);
        return true;
    }

    // ---------------- particles and decals ----------------

    /// <summary>The light, fog and camera the particles and decals are drawn with this frame.</summary>
    private QuadLighting QuadLightingFor(Vector3 camPos, Vector3 camFwd, Vector3 camUp)
    {
        var right = Vector3.Normalize(Vector3.Cross(camFwd, camUp));
        var up = Vector3.Normalize(Vector3.Cross(right, camFwd));
        var viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        return new QuadLighting(viewProj, camPos, right, up, lighting.ToSun, lighting.SunColor, lighting.Ambient,
            lighting.Horizon * new Vector3(0.96f, 0.965f, 0.975f), FogDensity);
    }

    /// <summary>Brightness that glowing particles without a colour ramp of their own take (as they always did).</summary>
    private static Vector3 ParticleLight(RenderWorld world, Light? sun) =>
        Vector3.Min(world.AmbientColor + (sun is not null ? sun.Color * MathF.Max(0, sun.Intensity) * 0.6f : Vector3.Zero), Vector3.One);

    // ---------------- helpers ----------------

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : new Vector3(0, -1, 0);

    private static Color ToColor(Vector3 rgb, float a) => new(
        (byte)Math.Clamp((int)MathF.Round(rgb.X * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(rgb.Y * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(rgb.Z * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255));

    /// <summary>Frees the renderer's GPU resources; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        FreeShadowMap();
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        particles.Dispose();
        foreach (var v in variants.Values) Raylib.UnloadMaterial(v.Material);
        variants.Clear();
        Raylib.UnloadMaterial(depthMaterial);
        Raylib.UnloadShader(post);
        Raylib.UnloadShader(skyShader);
        Raylib.UnloadMaterial(planarMaterial);
        meshes.Dispose();
    }

    private sealed class LitVariant(Shader shader, RMaterial material, LitLocations loc)
    {
        public readonly Shader Shader = shader;
        public RMaterial Material = material;
        public readonly LitLocations Loc = loc;
        public int Stamp = -1;
    }

    private struct FrameLighting
    {
        public Vector3 CamPos, SunDir, SunColor, Ambient, Sky, Zenith, Horizon, ToSun, SunGlow;
        public int ShadowMode, PointCount, Detail;
        public Matrix4x4 LightVP;
    }

    private readonly struct LitLocations(Shader s)
    {
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int SunDir = Raylib.GetShaderLocation(s, "sunDir");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int Ambient = Raylib.GetShaderLocation(s, "ambient");
        public readonly SkyUniformLocations Sky = new(s);
        public readonly int BoxEdges = Raylib.GetShaderLocation(s, "boxEdges");
        public readonly int FogDensity = Raylib.GetShaderLocation(s, "fogDensity");
        public readonly int PointPosRange = Raylib.GetShaderLocation(s, "pointPosRange");
        public readonly int PointColor = Raylib.GetShaderLocation(s, "pointColor");
        public readonly int ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
        public readonly int ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
        public readonly int LightVP = Raylib.GetShaderLocation(s, "lightVP");
        public readonly int Specular = Raylib.GetShaderLocation(s, "specular");
        public readonly int Emission = Raylib.GetShaderLocation(s, "emission");
    }

    /// <summary>The sky colours both the sky pass and the lit surfaces' fog read.</summary>
    private readonly struct SkyUniformLocations(Shader s)
    {
        public readonly int Zenith = Raylib.GetShaderLocation(s, "skyZenith");
        public readonly int Horizon = Raylib.GetShaderLocation(s, "skyHorizon");
        public readonly int ToSun = Raylib.GetShaderLocation(s, "toSun");
        public readonly int SunGlow = Raylib.GetShaderLocation(s, "sunGlow");
    }

    private readonly struct SkyLocations(Shader s)
    {
        public readonly SkyUniformLocations Sky = new(s);
        public readonly int Forward = Raylib.GetShaderLocation(s, "camForward");
        public readonly int Right = Raylib.GetShaderLocation(s, "camRight");
        public readonly int Up = Raylib.GetShaderLocation(s, "camUp");
        public readonly int Time = Raylib.GetShaderLocation(s, "cloudTime");
    }
}
