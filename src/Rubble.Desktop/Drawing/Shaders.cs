using System.Globalization;

namespace Rubble.Desktop.Drawing;

/// <summary>GLSL 330 sources of the desktop's shaders.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The sky's colour by view direction, shared by the sky pass and the fog of lit surfaces so that distant
    /// ground fades into exactly the sky behind it: a zenith-to-horizon gradient, a haze below the horizon and a
    /// glow around the sun.
    /// </summary>
    private const string SkyFunctions = """
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 toSun;
        uniform vec3 sunGlow;

        vec3 skyHaze(vec3 d)
        {
            float h = d.y;
            float t = 1.0 - max(h, 0.0);
            t = t * t * t;
            vec3 c = mix(skyZenith, skyHorizon, t);
            // Below the horizon the haze thickens towards a greyer tone.
            c = mix(c, skyHorizon * vec3(0.92, 0.93, 0.95), clamp(-h * 4.0, 0.0, 1.0));
            float s = max(dot(d, toSun), 0.0);
            float s2 = s * s; float s4 = s2 * s2; float s8 = s4 * s4;
            return c + sunGlow * (s8 * 0.22 + s8 * s8 * s8 * s8 * 0.35);
        }
        """;

    /// <summary>A display curve shared by every lit surface: highlights roll off instead of clipping.</summary>
    private const string ToneMap = """
        vec3 toneMap(vec3 x)
        {
            x *= 0.72;
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Instanced lit geometry: one draw per mesh and material look; the light-space position only with shadows, the
    /// part's own coordinates only with detail (every output is interpolated per pixel, read or not).
    /// </summary>
    public static string LitVertex(int shadowMode, int detail) =>
        LitVertexBody.Replace("SHADOW_MODE_VALUE", N(shadowMode)).Replace("DETAIL_VALUE", N(detail));

    private const string LitVertexBody = """
        #version 330
        #define SHADOW_MODE SHADOW_MODE_VALUE
        #define DETAIL DETAIL_VALUE
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        // A fixed slot shared by both instanced shaders: the mesh's vertex array keeps the instance attribute
        // set up by the last draw, so the two must not land on different (or on the mesh's own) slots.
        layout(location = 12) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform mat4 lightVP;

        out vec3 fragPosition;
        out vec3 fragNormal;
        #if SHADOW_MODE > 0
        out vec4 fragShadowPos;
        #endif
        #if DETAIL == 1
        out vec3 fragLocal;
        out vec3 fragScale;
        flat out vec3 fragLocalNormal;
        #endif
        flat out float fragSeed;
        flat out float fragScorch;

        void main()
        {
            // The bottom row of an affine transform is (0 0 0 1); the draw list keeps the part's look seed and its
            // scorch there.
            mat4 t = instanceTransform;
            fragSeed = t[0][3];
            fragScorch = t[1][3];
            t[0][3] = 0.0; t[1][3] = 0.0; t[2][3] = 0.0;
            vec4 world = t * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // For rotation × scale, the inverse transpose is the matrix divided by each axis's squared scale;
            // the fragment shader normalises.
            mat3 m = mat3(t);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
        #if DETAIL == 1
            fragLocal = vertexPosition;
            fragScale = sqrt(s2);
            fragLocalNormal = vertexNormal;
        #endif
        #if SHADOW_MODE > 0
            fragShadowPos = lightVP * world;
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit fragment shader for a number of point lights, a shadow mode (0 none, 1 hard, 2 filtered), a surface
    /// pattern (0 plain, 1 checker, 2 grain) and a detail level (0: tint per part only; 1: worn, darkened edges and
    /// contact shading at the bottom of each part). Each combination is its own program: software renderers pay
    /// dearly for loops and branches decided at run time.
    /// </summary>
    public static string LitFragment(int pointCount, int shadowMode, int texMode, int detail) =>
        LitFragmentBody
            .Replace("SKY_FUNCTIONS", SkyFunctions)
            .Replace("TONE_MAP", ToneMap)
            .Replace("POINT_COUNT_VALUE", N(pointCount))
            .Replace("SHADOW_MODE_VALUE", N(shadowMode))
            .Replace("TEX_MODE_VALUE", N(texMode))
            .Replace("DETAIL_VALUE", N(detail));

    private const string LitFragmentBody = """
        #version 330
        #define POINT_COUNT POINT_COUNT_VALUE
        #define SHADOW_MODE SHADOW_MODE_VALUE
        #define TEX_MODE TEX_MODE_VALUE
        #define DETAIL DETAIL_VALUE
        in vec3 fragPosition;
        in vec3 fragNormal;
        #if SHADOW_MODE > 0
        in vec4 fragShadowPos;
        #endif
        #if DETAIL == 1
        in vec3 fragLocal;
        in vec3 fragScale;
        flat in vec3 fragLocalNormal;
        #endif
        flat in float fragSeed;
        flat in float fragScorch;

        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float fogDensity;
        uniform vec4 pointPosRange[8];
        uniform vec3 pointColor[8];
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float specular;
        uniform vec3 emission;
        // 1 for boxes and solids cut from one (parts, debris pieces): their sides lie at ±0.5, so edges can be found.
        uniform float boxEdges;

        out vec4 finalColor;

        SKY_FUNCTIONS

        TONE_MAP

        float pow32(float x)
        {
            x *= x; x *= x; x *= x; x *= x;
            return x * x;
        }

        float hash13(vec3 p)
        {
            p = fract(p * 0.1031);
            p += dot(p, p.zyx + 31.32);
            return fract((p.x + p.y) * p.z);
        }

        float sunShadow(vec3 n)
        {
        #if SHADOW_MODE == 0
            return 1.0;
        #else
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0006 + 0.0025 * (1.0 - clamp(dot(n, -sunDir), 0.0, 1.0));
            float z = p.z - bias;
        #if SHADOW_MODE == 1
            return step(z, texture(shadowMap, p.xy).r);
        #else
            // The four texels around the point: soft edges at a third of a 3×3 filter's cost.
            float h = 0.5 * shadowTexel;
            float lit = step(z, texture(shadowMap, p.xy + vec2(-h, -h)).r)
                      + step(z, texture(shadowMap, p.xy + vec2(h, -h)).r)
                      + step(z, texture(shadowMap, p.xy + vec2(-h, h)).r)
                      + step(z, texture(shadowMap, p.xy + vec2(h, h)).r);
            return lit * 0.25;
        #endif
        #endif
        }

        vec3 surfaceTexture(vec3 albedo, vec3 n)
        {
        #if TEX_MODE == 1
            // World-space checker: one square per metre.
            vec3 q = floor(fragPosition + n * 0.01);
            return albedo * (0.86 + 0.14 * mod(q.x + q.y + q.z, 2.0));
        #elif TEX_MODE == 2
            // Grain: a random shade per small cell.
            vec3 p = fract(floor(fragPosition * 9.0) * 0.3183099 + 0.1) * 17.0;
            float g = fract(p.x * p.y * p.z * (p.x + p.y + p.z));
            return albedo * (0.88 + 0.2 * g);
        #else
            return albedo;
        #endif
        }

        // Each part's own look: a tint drawn from its seed, and (with detail) wear in the part's own space, so that a
        // piece flying away keeps the marks it had in the wall.
        vec3 partLook(vec3 albedo, out float ao)
        {
            ao = 1.0;
            if (fragSeed <= 0.0) return albedo;
            float s = fragSeed;
            vec3 tint = vec3(1.0 + (fract(s * 7.31) - 0.5) * 0.16, 1.0 + (fract(s * 3.17) - 0.5) * 0.12, 1.0 + (fract(s * 5.23) - 0.5) * 0.1);
            albedo *= tint * (0.9 + 0.2 * s);
        #if DETAIL == 1
            vec3 obj = fragLocal * fragScale;
            // Blotches of grime and lighter wear, a few centimetres across.
            float b = hash13(floor(obj * 6.0 + s * 41.0));
            float b2 = hash13(floor(obj * 17.0 + s * 13.0));
            albedo *= 0.9 + 0.12 * b + 0.06 * b2;
            if (boxEdges > 0.5)
            {
                // Distance to the nearest edge of this side in metres; chipped, darker edges read as solid blocks.
                // A face off the box's sides is a break or a chip: rough, and as dark as an edge.
                vec3 d = (0.5 - abs(fragLocal)) * fragScale;
                vec3 an = abs(fragLocalNormal);
                float e = an.x > 0.99 ? min(d.y, d.z) : (an.y > 0.99 ? min(d.x, d.z) : (an.z > 0.99 ? min(d.x, d.y) : 0.008 + 0.02 * b2));
                albedo *= mix(0.72, 1.0, smoothstep(0.0, 0.045, e));
                // Contact shading: the lowest 30 cm of a part are darker, where it sits on the ground or on
                // the part below.
                // Top faces are left alone: a thin ground slab is all bottom.
                float up = (fragLocal.y + 0.5) * fragScale.y;
                if (fragLocal.y < 0.499) ao = mix(0.62, 1.0, smoothstep(0.0, 0.3, up));
            }
        #endif
            return albedo;
        }

        // Soot of a nearby blast: blotchy in the part's own space (with detail), an even darkening without.
        vec3 scorched(vec3 albedo)
        {
            if (fragScorch <= 0.0) return albedo;
        #if DETAIL == 1
            vec3 obj = fragLocal * fragScale;
            float g = hash13(floor(obj * 7.0 + fragSeed * 29.0)) * 0.6 + hash13(floor(obj * 19.0)) * 0.4;
            return albedo * (1.0 - fragScorch * (0.45 + 0.5 * g));
        #else
            return albedo * (1.0 - fragScorch * 0.7);
        #endif
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ao;
            vec3 albedo = scorched(partLook(surfaceTexture(colDiffuse.rgb, n), ao));
            vec3 toEye = viewPos - fragPosition;
            float eyeDist = length(toEye);
            vec3 v = toEye / max(eyeDist, 0.0001);

            // Sky from above, a darker bounce from below.
            vec3 light = ambient * (0.55 + 0.55 * (n.y * 0.5 + 0.5)) * ao;

            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            float shadow = sunShadow(n);
            light += sunColor * (ndl * shadow * mix(0.8, 1.0, ao));
            vec3 highlight = sunColor * (pow32(max(dot(n, normalize(l + v)), 0.0)) * specular * shadow);

        #if POINT_COUNT > 0
            for (int i = 0; i < POINT_COUNT; i++)
            {
                vec3 d = pointPosRange[i].xyz - fragPosition;
                float dist = length(d);
                float att = max(1.0 - dist / pointPosRange[i].w, 0.0);
                light += pointColor[i] * (max(dot(n, d), 0.0) / max(dist, 0.0001) * att * att);
            }
        #endif

            vec3 color = toneMap(albedo * light + highlight + emission);
            float fog = 1.0 - exp2(-fogDensity * 1.442695 * eyeDist);
        #if DETAIL == 1
            color = mix(color, skyHaze(-v), fog);
        #else
            // Far surfaces sit near the horizon: its colour is the haze there, without the sun's glow.
            color = mix(color, skyHorizon * vec3(0.96, 0.965, 0.975), fog);
        #endif
            float alpha = colDiffuse.a;
            if (alpha < 1.0)
            {
                // Glass reflects more, and shows more of itself, at grazing angles.
                float rim = 1.0 - abs(dot(n, v));
                rim = rim * rim * rim;
                alpha = mix(alpha, 1.0, rim * 0.55);
                color += skyHorizon * rim * 0.35;
            }
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>Depth only, from the sun.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 t = instanceTransform;
            t[0][3] = 0.0; t[1][3] = 0.0; t[2][3] = 0.0;
            gl_Position = mvp * t * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The cheap sun shadow: every caster flattened onto the ground plane along the sun's direction and multiplied
    /// into the ground. Shadow fragments all lie on one plane, so where casters overlap only the first one darkens.
    /// The ground itself (and anything whose centre is sunk below the plane) casts none.
    /// </summary>
    public const string PlanarShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform float planeY;
        out vec3 fragPosition;
        void main()
        {
            mat4 t = instanceTransform;
            t[0][3] = 0.0; t[1][3] = 0.0; t[2][3] = 0.0;
            if (t[3].y < planeY)
            {
                gl_Position = vec4(0.0, 0.0, -2.0, 1.0);
                fragPosition = vec3(0.0);
                return;
            }
            vec4 w = t * vec4(vertexPosition, 1.0);
            float h = max(w.y - planeY, 0.0);
            vec3 p = w.xyz + sunDir * (h / max(-sunDir.y, 0.05));
            fragPosition = vec3(p.x, planeY, p.z);
            gl_Position = mvp * vec4(fragPosition, 1.0);
        }
        """;

    public const string PlanarShadowFragment = """
        #version 330
        in vec3 fragPosition;
        uniform vec3 shade;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            // Far shadows fade with the fog that covers the ground they fall on.
            float fog = 1.0 - exp2(-fogDensity * 1.442695 * length(viewPos - fragPosition));
            finalColor = vec4(mix(shade, vec3(1.0), fog), 1.0);
        }
        """;

    /// <summary>
    /// The sky: a full-screen quad given in clip space at the far end of the depth range, so that only the pixels no
    /// surface covered are shaded.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    /// <summary>The sky's fragments: the shared gradient and sun glow, the sun's disc, and drifting soft clouds (when wanted).</summary>
    public static string SkyFragment(bool clouds) =>
        SkyFragmentBody.Replace("SKY_FUNCTIONS", SkyFunctions).Replace("CLOUDS_VALUE", clouds ? "1" : "0");

    private const string SkyFragmentBody = """
        #version 330
        #define CLOUDS CLOUDS_VALUE
        in vec2 ndc;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform float cloudTime;
        out vec4 finalColor;

        SKY_FUNCTIONS

        float hash12(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        float valueNoise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float a = hash12(i), b = hash12(i + vec2(1.0, 0.0)), c = hash12(i + vec2(0.0, 1.0)), d = hash12(i + vec2(1.0, 1.0));
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        void main()
        {
            vec3 d = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            vec3 c = skyHaze(d);
        #if CLOUDS == 1
            float s = max(dot(d, toSun), 0.0);
            c = mix(c, vec3(1.0, 0.97, 0.9), smoothstep(0.9993, 0.9997, s));
            if (d.y > 0.01)
            {
                // Clouds on a plane high above: far ones crowd towards the horizon and fade into the haze.
                vec2 uv = d.xz / (d.y + 0.08) * 1.6 + vec2(cloudTime * 0.012, cloudTime * 0.004);
                float n = valueNoise(uv) * 0.55 + valueNoise(uv * 2.3 + 7.1) * 0.3 + valueNoise(uv * 5.1 + 3.7) * 0.15;
                float cover = smoothstep(0.56, 0.86, n) * smoothstep(0.01, 0.3, d.y);
                vec3 cloud = mix(vec3(0.78, 0.8, 0.85), vec3(1.0, 0.99, 0.96), smoothstep(0.5, 0.85, n)) + sunGlow * s * s * 0.15;
                c = mix(c, cloud, cover * 0.75);
            }
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Full-screen pass: a soft glow of bright areas (fireballs, sparks, the sun), a graded curve, a little saturation and a vignette.</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            return max(c - vec3(0.7), vec3(0.0));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
            // Two rings of four taps, near and wide: a halo that hugs the bright core and fades out, cheap on
            // software renderers.
            vec2 o = texel * 3.0;
            vec2 w = texel * 9.0;
            vec3 glow = bright(uv + o) + bright(uv - o) + bright(uv + vec2(o.x, -o.y)) + bright(uv + vec2(-o.x, o.y));
            vec3 wide = bright(uv + vec2(w.x, 0.0)) + bright(uv - vec2(w.x, 0.0)) + bright(uv + vec2(0.0, w.y)) + bright(uv - vec2(0.0, w.y));
            c += glow * 0.28 + wide * 0.16;
            // A little more contrast and colour, as a graded image.
            c = mix(vec3(0.5), c, 1.06);
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(grey), c, 1.06);
            vec2 d = uv - 0.5;
            c *= 1.0 - dot(d, d) * 0.5;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
