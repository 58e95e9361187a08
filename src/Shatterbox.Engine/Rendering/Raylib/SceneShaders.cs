namespace Shatterbox.Engine.Rendering.Raylib;

/// <summary>GLSL 330 sources of the lit vertex-colour pass and the shadow depth pass. Attribute
/// locations match the interleaved layout of <see cref="GpuMesh"/>.</summary>
internal static class SceneShaders
{
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLocal;
        out vec3 fragLocalNormal;

        void main()
        {
            fragLocal = vertexPosition;
            fragLocalNormal = vertexNormal;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLocal;
        in vec3 fragLocalNormal;

        uniform vec4 tint;
        uniform int textured;
        uniform sampler2D mainTexture;
        uniform vec4 textureScaleOffset;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        uniform int shadowsOn;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowTexel;
        uniform float shadowNormalOffset;

        out vec4 finalColor;

        // 0 = fully shadowed, 1 = lit. The sample point is pushed along the normal by about a texel
        // so flat faces toward the sun do not shadow themselves; a 3x3 PCF softens the edge.
        float sunVisibility(vec3 n, float facing)
        {
            if (shadowsOn == 0) return 1.0;
            vec4 light = lightVP * vec4(fragWorld + n * shadowNormalOffset, 1.0);
            vec3 p = light.xyz / light.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0004 + 0.0016 * (1.0 - facing);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return lit / 9.0;
        }

        // Meshes carry no texture coordinates: project along the face's main axis in mesh space,
        // which lays the texture flat on every face of a voxel mesh.
        vec4 textureColor()
        {
            if (textured == 0) return vec4(1.0);
            vec3 a = abs(fragLocalNormal);
            vec2 uv = a.x >= a.y && a.x >= a.z ? fragLocal.zy : (a.y >= a.z ? fragLocal.xz : fragLocal.xy);
            return texture(mainTexture, uv * textureScaleOffset.xy + textureScaleOffset.zw);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            float facing = max(dot(n, toSun), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float visible = facing > 0.0 ? sunVisibility(n, facing) : 0.0;
            vec4 albedo = fragColor * tint * textureColor();
            vec3 color = albedo.rgb * (ambient + sunColor * facing * visible);
            float fog = clamp((distance(fragWorld, cameraPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * fog), albedo.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
