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
        layout(location = 10) in mat4 instanceTransform;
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

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragEmissive;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform mat4 shadowMatrix;
        uniform float shadowNormalOffset;
        uniform float groundHeight;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform float baseShade;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        uniform int unlit;
        uniform float nightGlow;
        out vec4 finalColor;

        // Share of the map texel's depth test passed, blended between the four texels around the point.
        float litAt(vec2 uv, float depth)
        {
            vec2 t = uv / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 c = (floor(t) + 0.5) * shadowTexel;
            float a = depth <= texture(shadowMap, c).r ? 1.0 : 0.0;
            float b = depth <= texture(shadowMap, c + vec2(shadowTexel, 0.0)).r ? 1.0 : 0.0;
            float d = depth <= texture(shadowMap, c + vec2(0.0, shadowTexel)).r ? 1.0 : 0.0;
            float e = depth <= texture(shadowMap, c + vec2(shadowTexel)).r ? 1.0 : 0.0;
            return mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
        }

        // How much sunlight reaches the point: 1 in the open, down to 1 - shadowStrength in full
        // shadow, softened over a few texels and faded out towards the edge of the mapped square.
        float sunlight(vec3 n)
        {
            // Where the point lies in the map, moved out along its normal a little so that a
            // surface does not shade itself.
            vec3 inMap = (shadowMatrix * vec4(fragPosition + n * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
            vec2 edge = abs(inMap.xy * 2.0 - 1.0);
            float fade = smoothstep(0.82, 1.0, max(edge.x, edge.y));
            if (fade >= 1.0 || inMap.z >= 1.0)
            {
                return 1.0;
            }

            float depth = inMap.z - shadowBias;
            float s = shadowTexel;
            float lit = litAt(inMap.xy + vec2(-s, -s), depth) + litAt(inMap.xy + vec2(s, -s), depth)
                + litAt(inMap.xy + vec2(-s, s), depth) + litAt(inMap.xy + vec2(s, s), depth);
            return 1.0 - shadowStrength * (1.0 - lit * 0.25) * (1.0 - fade);
        }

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
                if (shadowStrength > 0.0 && diffuse > 0.0)
                {
                    diffuse *= sunlight(n);
                }

                float sky = 0.5 + 0.5 * n.y;
                vec3 ambient = ambientColor * mix(0.55, 1.1, sky);
                vec3 toEye = normalize(viewPosition - fragPosition);
                float shine = pow(max(dot(n, normalize(toEye + toSun)), 0.0), 40.0) * 0.15;
                color = base.rgb * (ambient + sunColor * diffuse) + sunColor * shine * diffuse;
                // Walls darken towards the ground, where less of the sky reaches them.
                if (baseShade > 0.0)
                {
                    // Strongest at the foot, gone by 5 m up.
                    float t = clamp(1.0 - (fragPosition.y - groundHeight) * 0.2, 0.0, 1.0);
                    color *= 1.0 - baseShade * t * t * t;
                }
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

    /// <summary>
    /// Depth only, for the sun's shadow map: the lit vertex stage's instance decoding without its
    /// outputs. Both stages put the instance matrix at the same fixed attribute slots: raylib points
    /// those slots of the mesh's vertex array at the instance buffer, and a slot left to the linker
    /// could land on the texture coordinates or normals another shader reads from the same mesh.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;

        void main()
        {
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330

        void main()
        {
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

    /// <summary>
    /// The pass that puts the drawn scene on the window. Each window pixel reads the scene at its
    /// place and at the four diagonal corners one scene pixel away. Where the brightness changes
    /// across those corners more than a little (an edge), the colour is averaged along the edge's
    /// direction (across the steps of a staircase, never across the edge itself), and the average
    /// is dropped for the nearer one when it leaves the brightness range of the corners (a thin
    /// line it would smear). Elsewhere, when the scene is smaller than the window, the pixel is
    /// sharpened against the corners' mean, held to their range so no halo appears.
    /// </summary>
    public const string SceneOutFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 sourceTexel;
        uniform float smoothing;
        uniform float sharpen;
        out vec4 finalColor;

        const vec3 toLuma = vec3(0.299, 0.587, 0.114);

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 mid = texture(texture0, uv).rgb;
            vec3 a = texture(texture0, uv + vec2(-sourceTexel.x, -sourceTexel.y)).rgb;
            vec3 b = texture(texture0, uv + vec2(sourceTexel.x, -sourceTexel.y)).rgb;
            vec3 c = texture(texture0, uv + vec2(-sourceTexel.x, sourceTexel.y)).rgb;
            vec3 d = texture(texture0, uv + vec2(sourceTexel.x, sourceTexel.y)).rgb;
            float la = dot(a, toLuma);
            float lb = dot(b, toLuma);
            float lc = dot(c, toLuma);
            float ld = dot(d, toLuma);
            float lm = dot(mid, toLuma);
            float lo = min(lm, min(min(la, lb), min(lc, ld)));
            float hi = max(lm, max(max(la, lb), max(lc, ld)));
            vec3 lowest = min(mid, min(min(a, b), min(c, d)));
            vec3 highest = max(mid, max(max(a, b), max(c, d)));

            if (smoothing > 0.5 && hi - lo > max(0.04, hi * 0.12))
            {
                // The brightness gradient over the corners; the edge runs across it.
                vec2 across = vec2((lb + ld) - (la + lc), (lc + ld) - (la + lb));
                vec2 along = vec2(-across.y, across.x);
                // Short gradients (soft edges) are stretched less; steep ones reach up to four pixels.
                float damp = max((la + lb + lc + ld) * 0.03, 1.0 / 128.0);
                float reach = 1.0 / (min(abs(along.x), abs(along.y)) + damp);
                vec2 step = clamp(along * reach, vec2(-4.0), vec2(4.0)) * sourceTexel;
                vec3 near = 0.5 * (texture(texture0, uv - step * (1.0 / 6.0)).rgb + texture(texture0, uv + step * (1.0 / 6.0)).rgb);
                vec3 far = 0.5 * near + 0.25 * (texture(texture0, uv - step * 0.5).rgb + texture(texture0, uv + step * 0.5).rgb);
                float lf = dot(far, toLuma);
                finalColor = vec4((lf < lo || lf > hi) ? near : far, 1.0);
                return;
            }

            vec3 sharpened = mid + sharpen * (mid - 0.25 * (a + b + c + d));
            finalColor = vec4(clamp(sharpened, lowest, highest), 1.0);
        }
        """;
}
