namespace Rubble.Desktop.Drawing;

/// <summary>GLSL 330 sources of the desktop's shaders.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    /// <summary>Instanced lit geometry: one draw per mesh and material look.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // A fixed slot shared by both instanced shaders: the mesh's vertex array keeps the instance attribute
        // set up by the last draw, so the two must not land on different (or on the mesh's own) slots.
        layout(location = 12) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform mat4 lightVP;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragShadowPos;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // For rotation × scale, the inverse transpose is the matrix divided by each axis's squared scale.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            fragShadowPos = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragShadowPos;

        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform float fogDensity;
        uniform int pointCount;
        uniform vec4 pointPosRange[8];
        uniform vec3 pointColor[8];
        uniform int shadowMode;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform int texMode;
        uniform float specular;
        uniform vec3 emission;

        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float sunShadow(vec3 n)
        {
            if (shadowMode == 0) return 1.0;
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, -sunDir), 0.0, 1.0);
            float bias = 0.0006 + 0.0025 * slope;
            if (shadowMode == 1) return p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return lit / 9.0;
        }

        vec3 surfaceTexture(vec3 albedo, vec3 n)
        {
            if (texMode == 1)
            {
                // World-space checker: one square per metre on the ground's plane.
                vec3 q = floor(fragPosition + n * 0.01);
                float c = mod(q.x + q.y + q.z, 2.0);
                return albedo * (0.86 + 0.14 * c);
            }
            if (texMode == 2)
            {
                float g = hash(floor(fragPosition * 9.0));
                return albedo * (0.88 + 0.2 * g);
            }
            return albedo;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 albedo = surfaceTexture(colDiffuse.rgb, n);
            vec3 v = normalize(viewPos - fragPosition);

            // Sky from above, a darker bounce from below.
            float up = n.y * 0.5 + 0.5;
            vec3 light = ambient * mix(0.55, 1.1, up);

            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            float shadow = ndl > 0.0 ? sunShadow(n) : 1.0;
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 32.0) * specular;
            light += sunColor * ndl * shadow;
            vec3 highlight = sunColor * spec * shadow;

            for (int i = 0; i < 8; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPosRange[i].xyz - fragPosition;
                float dist = length(d);
                float range = pointPosRange[i].w;
                if (dist >= range) continue;
                vec3 pl = d / max(dist, 0.0001);
                float att = 1.0 - dist / range;
                att *= att;
                float pndl = max(dot(n, pl), 0.0);
                light += pointColor[i] * pndl * att;
                highlight += pointColor[i] * pow(max(dot(n, normalize(pl + v)), 0.0), 32.0) * specular * att;
            }

            vec3 color = albedo * light + highlight + emission;
            float dist = length(viewPos - fragPosition);
            float fog = 1.0 - exp(-fogDensity * dist);
            color = mix(color, skyColor, clamp(fog, 0.0, 1.0));
            float alpha = colDiffuse.a;
            if (alpha < 1.0)
            {
                // Glass reflects more, and shows more of itself, at grazing angles.
                float rim = pow(1.0 - abs(dot(n, v)), 3.0);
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
