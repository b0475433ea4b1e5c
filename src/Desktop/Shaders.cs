namespace VoxelDesktop;

/// <summary>GLSL 330 sources of the shader families. All mesh shaders take the model matrix per instance.</summary>
static class Shaders
{
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // dividing by the squared axis scales is the inverse-transpose for scale-then-rotate models
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    public const string VoxelFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform vec4 uColor;
        uniform vec4 uSColor;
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
            vec3 c = mix(uSColor.rgb, uColor.rgb * uLightColor, lit);
            // distance to the nearest edge of the face, in face units
            vec2 f = min(fragTexCoord, 1.0 - fragTexCoord);
            float rim = uEdge > 0.0 ? 1.0 - smoothstep(uEdge * 0.5, uEdge, min(f.x, f.y)) : 0.0;
            finalColor = vec4(mix(c, uSColor.rgb * 0.8, rim * 0.55), uColor.a);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec2 uTiling;
        uniform float uUseTex;
        out vec4 finalColor;
        void main()
        {
            vec4 c = uColor;
            if (uUseTex > 0.5) c *= texture(texture0, fragTexCoord * uTiling);
            float ndl = max(dot(normalize(fragNormal), -uLightDir), 0.0);
            finalColor = vec4(c.rgb * (uAmbient + uLightColor * ndl), c.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec2 uTiling;
        uniform float uUseTex;
        out vec4 finalColor;
        void main()
        {
            vec4 c = uColor;
            if (uUseTex > 0.5) c *= texture(texture0, fragTexCoord * uTiling);
            finalColor = c;
        }
        """;

    /// <summary>Full-screen vertical gradient; drawn with the 2D batch, so it reads the vertex colour.</summary>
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
        }
        """;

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
