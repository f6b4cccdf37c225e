/*
 * Holds shader source as constant strings, for the caller to compile in pairs and feed through
 * uniforms set by name. WorldVertex declares the outputs that both WorldFragment and WaterFragment
 * read, while the sky and the steam have vertex stages of their own. Each fragment string puts the
 * version line ahead of Light, because GLSL wants that directive first. World, water and steam
 * colours are lit, then hazed by distance from eye, then passed through tone; the sky skips the
 * haze. sunDir must arrive as a unit vector, since the dot products use it as it is.
 */
namespace Velmoran.Desktop.Simulation;

/// <summary>The GLSL of the simulated camera's picture: sky, ground and things, water, steam.</summary>
internal static class SiteShaders
{
    /// <summary>Shared lighting: the sun's direction and colour, the sky's light, haze towards the horizon.</summary>
    private const string Light = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec3 eye;
        uniform float fogDensity;
        uniform float exposure;
        vec3 haze(vec3 col, vec3 pos)
        {
            float d = length(pos - eye);
            float f = 1.0 - exp(-d * fogDensity);
            return mix(col, fogColor, clamp(f, 0.0, 1.0));
        }
        vec3 tone(vec3 c) { c *= exposure; return c / (1.0 + 0.15 * c); }
        """;

    /// <summary>
    /// Positions and normals go through unchanged and there is no model matrix, so meshes must
    /// already be in world space, with y up. The fragment stages measure haze and ground
    /// coordinates from fragPos, so a mesh moved only through mvp would be shaded as if it had
    /// stayed put.
    /// </summary>
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragPos = vertexPosition;
            fragNormal = vertexNormal;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// texture0 is the ground picture in mode 0 and the leaf picture in mode 2, so it must be
    /// rebound between them. The ground picture fades into the vertex colour at its border: weight
    /// 0 at the edge, 0.5 at 0.0125 of its size inside, full from 0.025. Built things flip the
    /// normal on back faces so that both sides take light, and add height to the detail coordinates
    /// so that walls vary upwards too. Foliage discards alpha below 0.5 and replaces lambert with
    /// 0.35 to 0.85 by the sun's height.
    /// </summary>
    public const string WorldFragment = "#version 330\n" + Light + """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 core;   // west, south, 1/size, 1/size
        uniform int mode;    // 0 ground, 1 built things, 2 foliage
        out vec4 finalColor;
        void main()
        {
            vec3 base = fragColor.rgb;
            vec2 en = vec2(fragPos.x, -fragPos.z);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing && mode == 1) n = -n;
            float shade = 1.0;
            if (mode == 0)
            {
                vec2 uv = (en - core.xy) * core.zw;
                vec2 edge = min(uv, 1.0 - uv);
                float inside = clamp(min(edge.x, edge.y) * 40.0, 0.0, 1.0);
                base = mix(base, texture(texture0, uv).rgb, inside);
                // One look-up gives four scales of detail: the noise picture keeps an octave in each channel.
                vec4 d = texture(texture1, en / 21.0);
                base *= 0.64 + 0.2 * d.r + 0.2 * d.g + 0.14 * d.b + 0.14 * d.a;
            }
            else if (mode == 1)
            {
                // Boards, iron and paint weather unevenly: a little of the ground's detail, finer.
                vec4 d = texture(texture1, (en + fragPos.yy * 0.7) / 6.0);
                base *= 0.82 + 0.2 * d.g + 0.1 * d.a;
            }
            else if (mode == 2)
            {
                vec4 t = texture(texture0, fragUv);
                if (t.a < 0.5) discard;
                base = t.rgb * fragColor.rgb;
                // Foliage takes light from everywhere a little, and more from the sun's side of the sky.
                n = normalize(vec3(0.0, 0.6, 0.0) + (eye - fragPos) * 0.02);
                shade = 0.75 + 0.25 * fragUv.y;
            }
            float lambert = max(dot(n, sunDir), 0.0);
            if (mode == 2) lambert = 0.35 + 0.5 * max(sunDir.y, 0.0);
            vec3 lit = base * (ambient * (0.65 + 0.35 * n.y) + sunColor * lambert) * shade;
            finalColor = vec4(tone(haze(lit, fragPos)), 1.0);
        }
        """;

    /// <summary>
    /// Ripples come from drifting noise alone; fragNormal is not used, so the surface is taken as
    /// level. Each sideways part of the normal stays within 0.13 of zero before normalising.
    /// Reflection follows Schlick's approximation: 0.04 looking straight down, about 0.07 when the
    /// dot product is 0.5, and 1 at a grazing angle, where the 0.85 factor still leaves some body
    /// colour. Clamping r.y keeps pow from a negative base, which GLSL leaves undefined.
    /// </summary>
    public const string WaterFragment = "#version 330\n" + Light + """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec2 en = vec2(fragPos.x, -fragPos.z);
            vec4 a = texture(texture0, en / 14.0 + vec2(time * 0.009, time * 0.006));
            vec3 n = normalize(vec3((a.g - 0.5) * 0.16 + (a.a - 0.5) * 0.1, 1.0, (a.b - 0.5) * 0.16 + (a.r - 0.5) * 0.1));
            vec3 v = normalize(eye - fragPos);
            float fres = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 r = reflect(-v, n);
            vec3 sky = mix(horizon, zenith, pow(clamp(r.y, 0.0, 1.0), 0.5));
            vec3 body = fragColor.rgb * (ambient * 0.8 + sunColor * max(sunDir.y, 0.0) * 0.7);
            float glint = pow(max(dot(r, sunDir), 0.0), 180.0) * 4.0;
            vec3 col = mix(body, sky, fres * 0.85) + sunColor * glint;
            finalColor = vec4(tone(haze(col, fragPos)), 1.0);
        }
        """;

    /// <summary>
    /// Takes x and y directly as clip coordinates, so the mesh must span -1 to 1 to fill the view.
    /// Depth 0.9999 lies just short of the far plane, which leaves nearer things in front under an
    /// ordinary less-than depth test.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.9999, 1.0);
        }
        """;

    /// <summary>
    /// Rebuilds the view ray from the camera's axes and tanHalf, the tangents of the half view
    /// angles. Below the horizon it returns fogColor, the colour distant ground fades to. The order
    /// matters: clouds are mixed over the sun and glow, hiding up to 92 per cent of them, and stars
    /// are added last, scaled by the gaps in the cloud. The 1e-5 offsets avoid normalising a zero
    /// vector straight overhead, and max(t, 0.03) bounds the cloud coordinates near the horizon.
    /// </summary>
    public const string SkyFragment = "#version 330\n" + Light + """
        in vec2 ndc;
        uniform sampler2D texture0;
        uniform vec3 forward;
        uniform vec3 right;
        uniform vec3 up;
        uniform vec2 tanHalf;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform float time;
        uniform float stars;
        uniform vec3 glow;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(forward + right * ndc.x * tanHalf.x + up * ndc.y * tanHalf.y);
            float t = d.y;
            vec3 col;
            if (t < 0.0)
            {
                col = fogColor;
            }
            else
            {
                col = mix(horizon, zenith, pow(t, 0.55));
                // Twilight: a glow low over where the sun is under the horizon, widest straight towards it.
                vec2 across = normalize(d.xz + vec2(1e-5));
                vec2 sunFlat = normalize(sunDir.xz + vec2(1e-5));
                float towards = 0.5 + 0.5 * dot(across, sunFlat);
                col += glow * pow(towards, 3.0) * exp(-t * 7.0);
                float mu = max(dot(d, sunDir), 0.0);
                col += sunColor * (smoothstep(0.99985, 0.99993, mu) * 3.0 + pow(mu, 160.0) * 0.5 + pow(mu, 8.0) * 0.12);
                // Clouds on a plane high over the site, drifting with the wind.
                vec2 p = d.xz / max(t, 0.03) * 0.9 + vec2(time * 0.004, time * 0.0015);
                vec4 o = texture(texture0, p * 0.05);
                float c = o.r * 0.45 + o.g * 0.3 + o.b * 0.17 + o.a * 0.08;
                float cover = smoothstep(0.52, 0.72, c) * smoothstep(0.0, 0.18, t);
                float thick = smoothstep(0.55, 0.9, c);
                vec3 cloudLit = mix(vec3(0.95, 0.96, 0.98) * (ambient * 1.1 + sunColor * 0.75), horizon * 0.8, thick * 0.45);
                cloudLit += sunColor * pow(mu, 6.0) * 0.5;
                col = mix(col, cloudLit, cover * 0.92);
                // Stars at night, where no cloud is.
                vec2 s = floor(d.xz / (t + 0.2) * 220.0);
                float star = step(0.9975, fract(sin(dot(s, vec2(12.9898, 78.233))) * 43758.5453));
                col += vec3(star) * stars * (1.0 - cover) * 0.8;
            }
            finalColor = vec4(tone(col), 1.0);
        }
        """;

    /// <summary>
    /// Moves each puff purely from time, so the mesh never needs updating. The normal's x carries
    /// the throw height and the second texture coordinate carries phase and size; all corners of a
    /// puff must share these and the same position. With a throw height of 20 a cycle lasts 13 time
    /// units, and halfway through the puff has risen 15 and drifted 2.8 along x. It grows from 0.5
    /// to 2.9 times its size.
    /// </summary>
    public const string SteamVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec3 right;
        uniform vec3 up;
        uniform float time;
        out vec2 corner;
        out float life;
        out vec3 fragPos;
        out float seed;
        void main()
        {
            float phase = vertexTexCoord2.x;
            float size = vertexTexCoord2.y;
            float throwHeight = vertexNormal.x;
            life = fract(time / (throwHeight * 0.45 + 4.0) + phase);
            seed = phase * 37.0;
            vec3 wind = vec3(0.8, 0.0, 0.35) * life * throwHeight * 0.35;
            vec3 c = vertexPosition + vec3(0.0, throwHeight * (1.0 - (1.0 - life) * (1.0 - life)), 0.0) + wind;
            float s = size * (0.5 + 2.4 * life);
            corner = vertexTexCoord;
            vec3 p = c + (right * vertexTexCoord.x + up * vertexTexCoord.y) * s;
            fragPos = p;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Cuts the quad to a disc of radius 1, so corner coordinates must be centred on zero. Opacity
    /// is zero at both ends of life, which hides the jump back to the vent when fract wraps. At the
    /// centre, with life and noise both 0.5, alpha is about 0.23. Colour is not multiplied by
    /// alpha, so it suits ordinary source-alpha blending.
    /// </summary>
    public const string SteamFragment = "#version 330\n" + Light + """
        in vec2 corner;
        in float life;
        in vec3 fragPos;
        in float seed;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float r = dot(corner, corner);
            if (r > 1.0) discard;
            float n = texture(texture0, corner * 0.35 + vec2(seed * 0.13, seed * 0.29)).g;
            float a = (1.0 - r) * (0.45 + 0.8 * n) * smoothstep(0.0, 0.12, life) * (1.0 - life) * 0.55;
            vec3 col = vec3(0.93, 0.94, 0.95) * (ambient * 1.2 + sunColor * 0.7);
            finalColor = vec4(tone(haze(col, fragPos)), clamp(a, 0.0, 1.0));
        }
        """;
}
