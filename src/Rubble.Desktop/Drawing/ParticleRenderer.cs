using System.Numerics;
using Raylib_cs;

namespace Rubble.Desktop.Drawing;

/// <summary>The light, fog and camera a frame's particles and decals are drawn with.</summary>
internal readonly record struct QuadLighting(Matrix4x4 ViewProj, Vector3 CamPos, Vector3 CamRight, Vector3 CamUp,
    Vector3 ToSun, Vector3 SunColor, Vector3 Ambient, Vector3 FogColor, float FogDensity);

/// <summary>
/// Draws a <see cref="ParticleDrawList"/>: every particle in one instanced call (premultiplied blending, so glowing and
/// see-through particles share it) and every decal in another.
/// </summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    private const int SpriteSize = 64;
    private readonly Shader ballShader, flatShader;
    private readonly Shader decalShader;
    private readonly Texture2D sprites;
    private readonly InstancedQuads particleQuads = new(1024);
    private readonly InstancedQuads decalQuads = new(Platform.Rendering.DecalPool.MaxCapacity);
    private readonly QuadLocations ballLoc, flatLoc, dLoc;
    private readonly FragmentLocations ballFrag, flatFrag;
    private bool disposed;

    public ParticleRenderer()
    {
        ballShader = Raylib.LoadShaderFromMemory(ParticleShaders.ParticleVertex, ParticleShaders.ParticleFragment(ball: true));
        flatShader = Raylib.LoadShaderFromMemory(ParticleShaders.ParticleVertex, ParticleShaders.ParticleFragment(ball: false));
        decalShader = Raylib.LoadShaderFromMemory(ParticleShaders.DecalVertex, ParticleShaders.DecalFragment);
        ballLoc = new QuadLocations(ballShader);
        flatLoc = new QuadLocations(flatShader);
        dLoc = new QuadLocations(decalShader);
        ballFrag = new FragmentLocations(ballShader);
        flatFrag = new FragmentLocations(flatShader);
        sprites = LoadSprites();
    }

    /// <summary>Both programs compiled.</summary>
    public bool Valid => Raylib.IsShaderValid(ballShader) && Raylib.IsShaderValid(flatShader) && Raylib.IsShaderValid(decalShader);

    /// <summary>Draw calls of the last <see cref="DrawParticles"/> and <see cref="DrawDecals"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The decals, lying on what is drawn already; call after the opaque surfaces (depth tested, not written).</summary>
    public void DrawDecals(ReadOnlySpan<QuadInstance> decals, in QuadLighting l)
    {
        DrawCalls = 0;
        if (decals.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Use(decalShader, dLoc, l);
        decalQuads.Draw(decals);
        DrawCalls++;
        Rlgl.DisableShader();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Every particle in one call, after the opaque and transparent surfaces; lit puffs shaded as balls when
    /// <paramref name="detail"/>, else by their sprite only.
    /// </summary>
    public void DrawParticles(ReadOnlySpan<QuadInstance> particles, in QuadLighting l, bool detail)
    {
        if (particles.Length == 0) return;
        var particleShader = detail ? ballShader : flatShader;
        var pLoc = detail ? ballLoc : flatLoc;
        var f = detail ? ballFrag : flatFrag;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling(); // a turned or streaked quad may face away
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Use(particleShader, pLoc, l);
        Raylib.SetShaderValue(particleShader, f.ToSun, l.ToSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(particleShader, f.SunColor, l.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(particleShader, f.Ambient, l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(particleShader, f.FogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(particleShader, f.Sprites, 0, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(sprites.Id);
        particleQuads.Draw(particles);
        DrawCalls++;
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Use(Shader sh, in QuadLocations loc, in QuadLighting l)
    {
        Raylib.SetShaderValueMatrix(sh, loc.ViewProj, l.ViewProj);
        Raylib.SetShaderValue(sh, loc.CamPos, l.CamPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.CamRight, l.CamRight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.CamUp, l.CamUp, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.FogDensity, l.FogDensity, ShaderUniformDataType.Float);
        Rlgl.EnableShader(sh.Id);
    }

    /// <summary>Two sprites side by side: a soft round glow, and a lumpy puff whose red channel holds its lumps' light.</summary>
    private static Texture2D LoadSprites()
    {
        var img = Raylib.GenImageColor(2 * SpriteSize, SpriteSize, new Color(0, 0, 0, 0));
        var px = (byte*)img.Data;
        for (int y = 0; y < SpriteSize; y++)
            for (int x = 0; x < 2 * SpriteSize; x++)
            {
                var (shade, alpha) = SpritePixel(x, y);
                byte* p = px + 4 * (y * 2 * SpriteSize + x);
                p[0] = (byte)(shade * 255); p[1] = 255; p[2] = 255; p[3] = (byte)(alpha * 255);
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // A fixed set of lumps for the puff: centre and radius in sprite units (−1..1).
    private static readonly Vector3[] Lumps =
    [
        new(0f, 0f, 0.62f), new(-0.3f, 0.22f, 0.42f), new(0.32f, 0.18f, 0.4f), new(0.05f, -0.34f, 0.42f),
        new(-0.28f, -0.2f, 0.36f), new(0.3f, -0.25f, 0.34f), new(0.02f, 0.38f, 0.36f), new(-0.45f, 0.02f, 0.28f),
        new(0.48f, 0.0f, 0.26f),
    ];

    /// <summary>The light (0..1) and opacity (0..1) of an atlas pixel.</summary>
    internal static (float Shade, float Alpha) SpritePixel(int x, int y)
    {
        bool puff = x >= SpriteSize;
        float u = ((x % SpriteSize) + 0.5f) / SpriteSize * 2 - 1;
        float v = (y + 0.5f) / SpriteSize * 2 - 1;
        float r = MathF.Sqrt(u * u + v * v);
        if (!puff)
        {
            float g = MathF.Max(0, 1 - r);
            return (1, g * g * (3 - 2 * g));
        }
        float density = 0, shade = 0;
        foreach (var l in Lumps)
        {
            float du = (u - l.X) / l.Z, dv = (v - l.Y) / l.Z;
            float d = 1 - (du * du + dv * dv);
            if (d <= 0) continue;
            density += d * d;
            // Lit from the top: each lump is brighter on its upper side.
            shade += d * d * Math.Clamp(0.55f - dv * 0.45f, 0, 1);
        }
        float edge = Math.Clamp((1 - r) * 3, 0, 1);
        float a = Math.Clamp(density * 0.9f, 0, 1) * edge;
        return (density > 0 ? Math.Clamp(shade / density, 0, 1) : 0, a);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        particleQuads.Dispose();
        decalQuads.Dispose();
        Raylib.UnloadTexture(sprites);
        Raylib.UnloadShader(ballShader);
        Raylib.UnloadShader(flatShader);
        Raylib.UnloadShader(decalShader);
    }

    private readonly struct FragmentLocations(Shader s)
    {
        public readonly int Sprites = Raylib.GetShaderLocation(s, "sprites");
        public readonly int ToSun = Raylib.GetShaderLocation(s, "toSun");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
        public readonly int Ambient = Raylib.GetShaderLocation(s, "ambient");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
    }

    private readonly struct QuadLocations(Shader s)
    {
        public readonly int ViewProj = Raylib.GetShaderLocation(s, "viewProj");
        public readonly int CamPos = Raylib.GetShaderLocation(s, "camPos");
        public readonly int CamRight = Raylib.GetShaderLocation(s, "camRight");
        public readonly int CamUp = Raylib.GetShaderLocation(s, "camUp");
        public readonly int FogDensity = Raylib.GetShaderLocation(s, "fogDensity");
    }
}
