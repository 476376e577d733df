/*
 * Holds the renderer's GLSL source as string constants, each a whole vertex or fragment stage to
 * be compiled and linked at run time. LitVertex and PlainLitVertex write the same five outputs,
 * which LitFragment reads by name, so either can feed it; renaming or retyping one of them means
 * changing all three stages together. PlainLitVertex takes positions and normals as already in
 * world space, while LitVertex first moves them there with the instance matrix. The sky pair
 * shares only the clip position, because SkyFragment works out its view ray from the pixel's place
 * on the screen. The C# compiler checks none of this text, so a wrong name shows only when the
 * shaders are built or their uniforms are set.
 */
namespace MotoPatrol.Desktop.Window;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// Instanced, lit surfaces. The instance matrix's bottom row carries the instance's colours
    /// (packed 8-bit RGB in x and y, alpha in z) so instances of many colours share one draw call.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragEmissive;

        vec3 unpackRgb(float v)
        {
            // The packed value is a whole number below 2^24 already; adding 0.5 would round
            // pure white (16777215) up to 2^24 and turn it red.
            v = floor(v + 0.25);
            float r = floor(v / 65536.0);
            v -= r * 65536.0;
            float g = floor(v / 256.0);
            float b = v - g * 256.0;
            return vec3(r, g, b) / 255.0;
        }

        void main()
        {
            mat4 model = instanceTransform;
            vec3 carried = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // For rotation times scale, the inverse transpose is the model matrix over the squared scales.
            mat3 m3 = mat3(model);
            vec3 scale2 = vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]));
            fragNormal = m3 * (vertexNormal / max(scale2, vec3(1e-8)));
            fragColor = vec4(unpackRgb(carried.x), carried.z);
            fragEmissive = unpackRgb(carried.y);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The order of the steps matters: lighting scales the base colour, then emissive light and
    /// glow are added so that shade cannot dim them, and fog comes last so that it covers them too.
    /// Unlit surfaces skip only the lighting. sunDirection points away from the sun, hence the
    /// negation, and must have unit length because it is not normalized here. The highlight is
    /// multiplied by diffuse, so faces turned from the sun get none. Fog grows with the square of
    /// distance times density: at density 0.01 and distance 100, d is 1 and the fog share is 1 -
    /// 1/e, about 0.63.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragEmissive;
        uniform sampler2D texture0;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        uniform int unlit;
        uniform float nightGlow;
        out vec4 finalColor;

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            // Texels of alpha 254 (lit windows, shop signs) glow by themselves after dark; they
            // count as opaque.
            float glows = abs(texel.a - 254.0 / 255.0) < 0.5 / 255.0 ? 1.0 : 0.0;
            texel.a = mix(texel.a, 1.0, glows);
            vec4 base = texel * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 toSun = -sunDirection;
                float diffuse = max(dot(n, toSun), 0.0);
                float sky = 0.5 + 0.5 * n.y;
                vec3 ambient = ambientColor * mix(0.55, 1.1, sky);
                vec3 toEye = normalize(viewPosition - fragPosition);
                float shine = pow(max(dot(n, normalize(toEye + toSun)), 0.0), 40.0) * 0.15;
                color = base.rgb * (ambient + sunColor * diffuse) + sunColor * shine * diffuse;
            }

            // The glow is warm lamplight, whatever the texel shows by day.
            vec3 glowColor = mix(texel.rgb, vec3(1.0, 0.86, 0.56), 0.6);
            color += fragEmissive + glowColor * (glows * nightGlow);
            float d = length(viewPosition - fragPosition) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// The lit surfaces' vertex stage for raylib's own immediate-mode shapes (world-space vertices
    /// with a colour each), so that a bare DrawCube loop can pay for the same lighting and fog.
    /// </summary>
    public const string PlainLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragEmissive;

        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            fragEmissive = vec3(0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Sky gradient with a sun, drawn over the whole screen; the view ray comes from the camera basis.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The pixel position is mapped to -1..1, so x = 400 on an 800 pixel wide screen gives 0 and
    /// looks along cameraForward; screenSize must therefore be in the same pixels as gl_FragCoord.
    /// Both branches give horizonColor at dir.y = 0, which avoids a seam, and the split keeps pow
    /// from getting a negative base. The ground colour is reached in full at dir.y = -1/6, about 10
    /// degrees below the horizon. toSun points towards the sun, opposite to LitFragment's
    /// sunDirection, and needs unit length. The high power draws a small disc and the low one a
    /// wide halo.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 screenSize;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalfFov;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        out vec4 finalColor;

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + ndc.x * tanHalfFov.x * cameraRight + ndc.y * tanHalfFov.y * cameraUp);
            vec3 color;
            if (dir.y >= 0.0)
            {
                color = mix(horizonColor, topColor, pow(dir.y, 0.55));
            }
            else
            {
                color = mix(horizonColor, groundColor, clamp(-dir.y * 6.0, 0.0, 1.0));
            }

            float s = max(dot(dir, toSun), 0.0);
            color += sunColor * (pow(s, 900.0) * 1.6 + pow(s, 16.0) * 0.22);
            finalColor = vec4(color, 1.0);
        }
        """;
}
