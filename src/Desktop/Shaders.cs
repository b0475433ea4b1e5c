namespace VoxelDesktop;

/// <summary>GLSL 330 sources of the shader families. All mesh shaders take the model matrix and the colours per instance.</summary>
static class Shaders
{
    // what every mesh vertex shader takes: the mesh's attributes, the instance's matrix and colours, the camera
    const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        in vec4 instanceSColor;
        uniform mat4 mvp;
        """;

    /// <summary>
    /// The instance matrix is applied before mvp, so mvp must not contain the model transform
    /// again. For a scale of (2,1,1), normal (1,1,0) is divided by (4,1,1) and multiplied by m,
    /// giving (0.5,1,0), still perpendicular to the stretched surface direction (2,-1,0). The 1e-8
    /// floor avoids dividing by zero on a flattened axis. The result is not unit length, so
    /// fragment shaders that light with it normalise it.
    /// </summary>
    public const string MeshVertex = $$"""
        {{VertexInputs}}
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        flat out vec4 fragSColor;
        void main()
        {
            fragColor = instanceColor;
            fragSColor = instanceSColor;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // dividing by the squared axis scales is the inverse-transpose for scale-then-rotate models
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Instances a row of the instance texture holds; each takes six texels (the model's four columns and
    /// the two colours), so one never runs over a row's end.</summary>
    public const int InstancesPerRow = 256;
    public const int InstanceTexels = 6;

    /// <summary>
    /// The vertex shader for the three-face cubes. They are not drawn instanced: llvmpipe works through an instanced
    /// draw one instance at a time, each a pass of its own through its vertex pipeline, which costs more than the
    /// cube's 12 vertices. Instead many cubes are one plain draw of a static mesh whose vertices carry their cube's
    /// number (vertexTexCoord2.x), and each vertex reads its cube's matrix and colours from the frame's instance
    /// texture (the same numbers an instance attribute would carry). A face is flat, so its light is the same all
    /// over and is worked out once per vertex instead of once per pixel, and the pixels only add the darkened rim.
    /// <paramref name="shade"/> sets fragColor (and fragRim) from the face's normal n and the instance's colours.
    /// </summary>
    static string CubeVertex(string shade) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform sampler2D uInstances;
        uniform int uFirst;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform float uThreshold;
        uniform float uSoft;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        flat out vec3 fragRim;
        void main()
        {
            int at = (uFirst + int(vertexTexCoord2.x)) * {{InstanceTexels}};
            ivec2 texel = ivec2(at % {{InstancesPerRow * InstanceTexels}}, at / {{InstancesPerRow * InstanceTexels}});
            mat4 instanceTransform = mat4(texelFetch(uInstances, texel, 0), texelFetch(uInstances, texel + ivec2(1, 0), 0),
                texelFetch(uInstances, texel + ivec2(2, 0), 0), texelFetch(uInstances, texel + ivec2(3, 0), 0));
            vec4 col = texelFetch(uInstances, texel + ivec2(4, 0), 0);
            vec4 scol = texelFetch(uInstances, texel + ivec2(5, 0), 0);
            // a face's normal is one of the cube's axes, which the model's scale only lengthens: dividing by the
            // squared scales (the general inverse-transpose above) would not turn it
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            fragRim = vec3(0.0);
            {{shade}}
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
            // the faces a touching neighbour covers (bits x, y, z of the shadow colour's alpha) go behind the near
            // plane, where their triangles are dropped whole before they are set up
            int hide = int(scol.a + 0.5);
            int axis = vertexNormal.x > 0.5 ? 0 : vertexNormal.y > 0.5 ? 1 : 2;
            if (((hide >> axis) & 1) != 0) gl_Position = vec4(0.0, 0.0, -2.0, 1.0);
        }
        """;

    /// <summary>
    /// Two-tone light: with uThreshold 0.5 and uSoft 0.1, a facing of 0.4 or less gives the pure
    /// shade colour, 0.6 or more the lit colour, and 0.5 an even mix. uSoft must be above zero,
    /// because smoothstep is undefined when its edges meet. The light colour tints the lit side
    /// alone.
    /// </summary>
    public static readonly string VoxelCubeVertex = CubeVertex("""
        float lit = smoothstep(uThreshold - uSoft, uThreshold + uSoft, dot(n, -uLightDir));
                fragColor = vec4(mix(scol.rgb, col.rgb * uLightColor, lit), col.a);
                fragRim = scol.rgb * 0.8;
        """);

    /// <summary>
    /// Faces turned from the light clamp to zero and keep just the ambient part. The snippet leaves
    /// fragRim black, which suits FlatCubeFragment, since that shader does not read it.
    /// </summary>
    public static readonly string LitCubeVertex = CubeVertex("fragColor = vec4(col.rgb * (uAmbient + uLightColor * max(dot(n, -uLightDir), 0.0)), col.a);");

    /// <summary>
    /// The light uniforms stay declared but do not affect the output here, so a GLSL compiler may
    /// drop them and a location lookup may return -1.
    /// </summary>
    public static readonly string UnlitCubeVertex = CubeVertex("fragColor = col;");

    /// <summary>
    /// Needs texture coordinates that run from 0 to 1 across each face. With uEdge 0.1, pixels
    /// within 0.05 of an edge get the full 55% blend towards fragRim, fading to none at 0.1. An
    /// uEdge of zero turns the rim off and keeps smoothstep from getting equal edges.
    /// </summary>
    public const string VoxelCubeFragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        flat in vec3 fragRim;
        uniform float uEdge;
        out vec4 finalColor;
        void main()
        {
            vec2 f = min(fragTexCoord, 1.0 - fragTexCoord);
            float rim = uEdge > 0.0 ? 1.0 - smoothstep(uEdge * 0.5, uEdge, min(f.x, f.y)) : 0.0;
            finalColor = vec4(mix(fragColor.rgb, fragRim, rim * 0.55), fragColor.a);
        }
        """;

    /// <summary>
    /// Reads fragColor alone; GLSL lets the other cube outputs go unread.
    /// </summary>
    public const string FlatCubeFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Same formula as VoxelCubeVertex with VoxelCubeFragment, but evaluated per pixel so that
    /// curved meshes shade properly. Change the two together, or cubes and other meshes will no
    /// longer match.
    /// </summary>
    public const string VoxelFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        flat in vec4 fragSColor;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform float uThreshold;
        uniform float uSoft;
        uniform float uEdge;
        out vec4 finalColor;
        void main()
        {
            float ndl = dot(normalize(fragNormal), -uLightDir);
            float lit = smoothstep(uThreshold - uSoft, uThreshold + uSoft, ndl);
            vec3 c = mix(fragSColor.rgb, fragColor.rgb * uLightColor, lit);
            // distance to the nearest edge of the face, in face units
            vec2 f = min(fragTexCoord, 1.0 - fragTexCoord);
            float rim = uEdge > 0.0 ? 1.0 - smoothstep(uEdge * 0.5, uEdge, min(f.x, f.y)) : 0.0;
            finalColor = vec4(mix(c, fragSColor.rgb * 0.8, rim * 0.55), fragColor.a);
        }
        """;

    /// <summary>
    /// The texture multiplies colour and alpha before the light is applied, and the light leaves
    /// alpha alone. uUseTex is a float switch: above 0.5 samples the texture. A tiling above 1
    /// repeats the picture only if the texture's wrap mode repeats.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        flat in vec4 fragColor;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec2 uTiling;
        uniform float uUseTex;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            if (uUseTex > 0.5) c *= texture(texture0, fragTexCoord * uTiling);
            float ndl = max(dot(normalize(fragNormal), -uLightDir), 0.0);
            finalColor = vec4(c.rgb * (uAmbient + uLightColor * ndl), c.a);
        }
        """;

    /// <summary>
    /// LitFragment without the light term: fragNormal is declared to match MeshVertex but does not
    /// affect the result.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        flat in vec4 fragColor;
        uniform vec2 uTiling;
        uniform float uUseTex;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            if (uUseTex > 0.5) c *= texture(texture0, fragTexCoord * uTiling);
            finalColor = c;
        }
        """;

    /// <summary>Full-screen vertical gradient at the far depth; drawn with the 2D batch, so it reads the vertex colour.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // at the far depth: behind the scene it is drawn after, and only where nothing covers it
            gl_Position.z = gl_Position.w;
        }
        """;

    /// <summary>
    /// The blend follows the pixel's height in the framebuffer, not the quad's texture coordinates,
    /// so uHeight must be in framebuffer pixels and above zero. The cubic eases both ends: a
    /// quarter of the way up, t becomes about 0.16. uSColor is at the bottom, uColor at the top.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 uColor;
        uniform vec4 uSColor;
        uniform float uHeight;
        out vec4 finalColor;
        void main()
        {
            // gl_FragCoord.y is 0 at the bottom of the window
            float t = clamp(gl_FragCoord.y / uHeight, 0.0, 1.0);
            t = t * t * (3.0 - 2.0 * t);
            finalColor = vec4(mix(uSColor.rgb, uColor.rgb, t), 1.0);
        }
        """;
}
