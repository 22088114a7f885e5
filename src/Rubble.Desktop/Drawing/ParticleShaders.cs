namespace Rubble.Desktop.Drawing;

/// <summary>GLSL 330 sources of the instanced particle and decal quads (see <see cref="QuadInstance"/> for the attributes).</summary>
internal static class ParticleShaders
{
    /// <summary>
    /// Camera-facing quads turned by their own angle, or, for a streak, stretched along the particle's motion. The
    /// quad's axes go on to the fragments, which shade a lit puff as a ball.
    /// </summary>
    public const string ParticleVertex = """
        #version 330
        layout(location = 0) in vec2 corner;
        layout(location = 1) in vec4 iPosSize;
        layout(location = 2) in vec4 iColor;
        layout(location = 3) in vec4 iShape;
        layout(location = 4) in vec4 iStreak;

        uniform mat4 viewProj;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camPos;
        uniform float fogDensity;

        out vec2 uv;
        out vec4 color;
        out vec3 axisX;
        out vec3 axisY;
        flat out float glow;
        flat out float sprite;
        flat out float fog;

        void main()
        {
            vec3 p = iPosSize.xyz;
            float dist = length(camPos - p);
            // No wider than its distance: a puff at the camera would cover the screen, and a software
            // renderer pays for every pixel of it.
            float size = min(iPosSize.w, dist);
            float c = cos(iShape.z), s = sin(iShape.z);
            vec3 ax = camRight * c + camUp * s;
            vec3 ay = camUp * c - camRight * s;
            vec3 offset;
            float len = length(iStreak.xyz);
            if (len > 0.001)
            {
                // A streak: as wide as the particle, as long as its motion over the stretch time, centred behind it.
                vec3 along = iStreak.xyz / len;
                vec3 side = cross(along, normalize(camPos - p));
                float sl = length(side);
                side = sl > 0.05 ? side / sl : ax;
                offset = side * (corner.x * size) + along * (corner.y * (size + len) - 0.5 * len);
                ax = side;
                ay = along;
            }
            else offset = (ax * corner.x + ay * corner.y) * size;
            uv = corner + 0.5;
            color = iColor;
            axisX = ax;
            axisY = ay;
            glow = iShape.x;
            sprite = iShape.y;
            fog = 1.0 - exp2(-fogDensity * 1.442695 * dist);
            gl_Position = viewProj * vec4(p + offset, 1.0);
        }
        """;

    /// <summary>
    /// A lit puff is shaded as a ball facing the camera (<paramref name="ball"/>; else by its sprite's lumps only, for
    /// software renderers at the lowest level) (bright towards the sun, the ambient light behind) and fades
    /// into the haze with distance; a glowing one is its colour, unlit. Output is premultiplied: glow 1 adds up,
    /// glow 0 covers what is behind by its opacity, and a fireball's particles go from one to the other over their life.
    /// </summary>
    public static string ParticleFragment(bool ball) => ParticleFragmentBody.Replace("BALL_VALUE", ball ? "1" : "0");

    private const string ParticleFragmentBody = """
        #version 330
        #define BALL BALL_VALUE
        in vec2 uv;
        in vec4 color;
        in vec3 axisX;
        in vec3 axisY;
        flat in float glow;
        flat in float sprite;
        flat in float fog;

        uniform sampler2D sprites;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;

        out vec4 finalColor;

        void main()
        {
            vec4 tex = texture(sprites, vec2((uv.x + sprite) * 0.5, uv.y));
            // No discard: it would make the renderer shade every hidden fragment before its depth test.
            float a = tex.a * color.a;
            vec3 rgb = color.rgb;
            if (glow < 0.999)
            {
        #if BALL == 1
                vec2 q = uv * 2.0 - 1.0;
                vec3 n = normalize(axisX * q.x + axisY * q.y + cross(axisX, axisY) * sqrt(max(1.0 - dot(q, q), 0.0)));
                float ndl = dot(n, toSun) * 0.5 + 0.5;
                // The sprite's own shading (its lumps' lit tops) adds to the ball's.
                vec3 light = ambient * 1.15 + sunColor * (0.2 + 0.8 * ndl * ndl) * (0.75 + 0.25 * tex.r);
        #else
                // The cheap light: the sprite's lumps lit from above, no ball.
                vec3 light = ambient * 1.15 + sunColor * (0.3 + 0.45 * tex.r);
        #endif
                vec3 lit = mix(rgb * min(light, vec3(1.35)), fogColor, fog * 0.85);
                rgb = mix(lit, rgb, glow);
            }
            finalColor = vec4(rgb * a, a * (1.0 - glow));
        }
        """;

    /// <summary>Decals: a square lying on the surface its normal gives, lifted a centimetre off it.</summary>
    public const string DecalVertex = """
        #version 330
        layout(location = 0) in vec2 corner;
        layout(location = 1) in vec4 iPosSize;
        layout(location = 2) in vec4 iColor;
        layout(location = 3) in vec4 iShape;

        uniform mat4 viewProj;
        uniform vec3 camPos;
        uniform float fogDensity;

        out vec2 uv;
        out vec4 color;
        flat out float seed;
        flat out float fog;

        void main()
        {
            vec3 n = iShape.xyz;
            vec3 t = normalize(cross(n, abs(n.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0)));
            vec3 b = cross(n, t);
            float c = cos(iShape.w), s = sin(iShape.w);
            vec3 ax = t * c + b * s;
            vec3 ay = b * c - t * s;
            vec3 p = iPosSize.xyz + n * 0.01 + (ax * corner.x + ay * corner.y) * iPosSize.w;
            uv = corner + 0.5;
            color = iColor;
            seed = fract(iPosSize.x * 0.137 + iPosSize.z * 0.291);
            fog = 1.0 - exp2(-fogDensity * 1.442695 * length(camPos - p));
            gl_Position = viewProj * vec4(p, 1.0);
        }
        """;

    /// <summary>A scorch: a dark, ragged star of soot, blotchy, fading at its edges and with the fog.</summary>
    public const string DecalFragment = """
        #version 330
        in vec2 uv;
        in vec4 color;
        flat in float seed;
        flat in float fog;
        out vec4 finalColor;

        float hash12(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        void main()
        {
            vec2 q = uv * 2.0 - 1.0;
            float r = length(q);
            float ang = atan(q.y, q.x);
            float rays = 0.72 + 0.16 * sin(ang * 7.0 + seed * 40.0) + 0.12 * sin(ang * 13.0 + seed * 17.0);
            float body = 1.0 - smoothstep(0.25 * rays, rays, r);
            float grain = hash12(floor(uv * 28.0 + seed * 91.0));
            float a = color.a * body * (0.7 + 0.3 * grain) * (1.0 - fog);
            finalColor = vec4(color.rgb, a);
        }
        """;
}
