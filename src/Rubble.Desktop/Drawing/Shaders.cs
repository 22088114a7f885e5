namespace Rubble.Desktop.Drawing;

/// <summary>GLSL 330 sources of the desktop's shaders.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    /// <summary>Instanced lit geometry: one draw per mesh and material look; the light-space position only with shadows.</summary>
    public static string LitVertex(int shadowMode) =>
        LitVertexBody.Replace("SHADOW_MODE_VALUE", shadowMode.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private const string LitVertexBody = """
        #version 330
        #define SHADOW_MODE SHADOW_MODE_VALUE
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        // A fixed slot shared by both instanced shaders: the mesh's vertex array keeps the instance attribute
        // set up by the last draw, so the two must not land on different (or on the mesh's own) slots.
        layout(location = 12) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform mat4 lightVP;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragShadowPos;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // For rotation × scale, the inverse transpose is the matrix divided by each axis's squared scale;
            // the fragment shader normalises.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
        #if SHADOW_MODE > 0
            fragShadowPos = lightVP * world;
        #else
            fragShadowPos = vec4(0.0);
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit fragment shader for a number of point lights, a shadow mode (0 none, 1 hard, 2 filtered) and a surface
    /// pattern (0 plain, 1 checker, 2 grain). Each combination is its own program: software renderers pay dearly for
    /// loops and branches decided at run time.
    /// </summary>
    public static string LitFragment(int pointCount, int shadowMode, int texMode) =>
        LitFragmentBody
            .Replace("POINT_COUNT_VALUE", pointCount.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("SHADOW_MODE_VALUE", shadowMode.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("TEX_MODE_VALUE", texMode.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private const string LitFragmentBody = """
        #version 330
        #define POINT_COUNT POINT_COUNT_VALUE
        #define SHADOW_MODE SHADOW_MODE_VALUE
        #define TEX_MODE TEX_MODE_VALUE
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragShadowPos;

        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform float fogDensity;
        uniform vec4 pointPosRange[8];
        uniform vec3 pointColor[8];
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float specular;
        uniform vec3 emission;

        out vec4 finalColor;

        float pow32(float x)
        {
            x *= x; x *= x; x *= x; x *= x;
            return x * x;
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

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 albedo = surfaceTexture(colDiffuse.rgb, n);
            vec3 toEye = viewPos - fragPosition;
            float eyeDist = length(toEye);
            vec3 v = toEye / max(eyeDist, 0.0001);

            // Sky from above, a darker bounce from below.
            vec3 light = ambient * (0.55 + 0.55 * (n.y * 0.5 + 0.5));

            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            float shadow = sunShadow(n);
            light += sunColor * (ndl * shadow);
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

            vec3 color = albedo * light + highlight + emission;
            float fog = 1.0 - exp2(-fogDensity * 1.442695 * eyeDist);
            color = mix(color, skyColor, fog);
            float alpha = colDiffuse.a;
            if (alpha < 1.0)
            {
                // Glass reflects more, and shows more of itself, at grazing angles.
                float rim = 1.0 - abs(dot(n, v));
                rim = rim * rim * rim;
                alpha = mix(alpha, 1.0, rim * 0.55);
                color += skyColor * rim * 0.35;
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
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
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

    /// <summary>Full-screen pass: a soft glow of bright areas, a filmic curve, a little saturation and a vignette.</summary>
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
            return max(c - vec3(0.72), vec3(0.0));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
            // Four wide diagonal taps are enough for a soft halo and cheap on software renderers.
            vec2 o = texel * 4.0;
            vec3 glow = bright(uv + o) + bright(uv - o) + bright(uv + vec2(o.x, -o.y)) + bright(uv + vec2(-o.x, o.y));
            c += glow * 0.3;
            // A little more contrast and colour, as a graded image.
            c = mix(vec3(0.5), c, 1.08);
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(grey), c, 1.05);
            vec2 d = uv - 0.5;
            c *= 1.0 - dot(d, d) * 0.55;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
