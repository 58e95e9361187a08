/*
 * Holds the GLSL text for two passes that share one shadow map. The depth pass draws casters from
 * the sun's side, and the lit pass then draws the view and compares each pixel's depth against
 * that map, so the map has to be filled first. Each vertex source pairs with the fragment source
 * after it: the `out` and `in` names must match, and uniforms are found by name, so a rename has
 * to reach the code that sets them.
 */
namespace Shatterbox.Engine.Rendering.Raylib;

/// <summary>GLSL 330 sources of the lit vertex-colour pass and the shadow depth pass. Attribute
/// locations match the interleaved layout of <see cref="GpuMesh"/>.</summary>
internal static class SceneShaders
{
    /// <summary>
    /// The shadow position is scaled by 0.5 and shifted by 0.5 to turn clip coordinates from -1..1
    /// into the 0..1 of the map, so -0.5 becomes 0.25. There is no division by w, which holds only
    /// while `lightVP` stays orthographic.
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;

        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLocal;
        out vec3 fragLocalNormal;
        out vec3 fragShadow;

        void main()
        {
            fragLocal = vertexPosition;
            fragLocalNormal = vertexNormal;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            // The sun's projection is orthographic, so the map position is affine in the world
            // position and interpolates exactly: one transform a vertex, not one a pixel. The point is
            // pushed along the normal by about a texel so flat faces toward the sun do not shadow themselves.
            vec3 n = normalize(fragNormal);
            fragShadow = (lightVP * vec4(fragWorld + n * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light is ambient plus sun, where `toSun` must have unit length for `facing` to be a cosine.
    /// Faces turned away skip the shadow lookup, and points beyond the map count as lit. The depth
    /// bias grows as light grazes the face: 0.0004 at facing 1, 0.0012 at 0.5. With three of nine
    /// texels nearer the sun, visibility is 6/9. Fog is squared, so halfway through `fogRange` it
    /// blends 0.25; the range's two ends must differ. Alpha ignores fog.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLocal;
        in vec3 fragLocalNormal;
        in vec3 fragShadow;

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

        out vec4 finalColor;

        // 0 = fully shadowed, 1 = lit; a 3x3 PCF softens the edge. Whole texels are fetched (the map is
        // read nearest, clamped to its edge), which skips the sampler's filtering work.
        float sunVisibility(float facing)
        {
            if (shadowsOn == 0) return 1.0;
            vec3 p = fragShadow;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float depth = p.z - (0.0004 + 0.0016 * (1.0 - facing));
            ivec2 last = textureSize(shadowMap, 0) - 1;
            ivec2 centre = ivec2(p.xy * vec2(last + 1));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += depth > texelFetch(shadowMap, clamp(centre + ivec2(x, y), ivec2(0), last), 0).r ? 0.0 : 1.0;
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
            float visible = facing > 0.0 ? sunVisibility(facing) : 0.0;
            vec4 albedo = fragColor * tint * textureColor();
            vec3 color = albedo.rgb * (ambient + sunColor * facing * visible);
            float fog = clamp((distance(fragWorld, cameraPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * fog), albedo.a);
        }
        """;

    /// <summary>
    /// Here `mvp` must combine the mesh's model matrix with the same light matrix the lit pass
    /// receives as `lightVP`; otherwise the stored depths and the compared ones belong to different
    /// spaces and shadows land in the wrong place.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour is a constant because the useful result is the depth the rasteriser writes from
    /// `gl_Position`. Nothing is discarded, so tint, texture and alpha do not thin a caster's
    /// shadow.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
