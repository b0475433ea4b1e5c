/*
 * Compiles the mesh shaders and turns materials into the values they are drawn with. Compile looks
 * up the locations once; Bind writes a Look and the frame's light into the program of its family
 * before a draw. LookOf caches a material's settings in looks, where Submit takes its batch key
 * and colours from. TakeLight has to run before Bind, which reads lightDir, lightColor and
 * ambient.
 */
using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

// Shader programs and what a material asks of them.
public sealed unsafe partial class RaylibRenderer
{
    enum Family { Voxel, Lit, Unlit }

    sealed class Program
    {
        public R.Shader Shader;
        /// <summary>
        /// A location is -1 where the shader has no such name in use; Bind and InstanceAttribute
        /// skip those, so the families can share this one class.
        /// </summary>
        public int Mvp, Texture, Instance, InstanceColor, InstanceSColor;
        public int LightDir, LightColor, Ambient, Threshold, Soft, Tiling, UseTex, Edge, Instances, First;
    }

    // a shader that does not compile comes back as the default one
    static void Check(R.Shader s, string what)
    {
        // The default shader is valid in itself, so only the id comparison catches the fallback.
        if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {what} shader did not compile (OpenGL 3.3 is needed)");
    }

    static Program Compile(string vertex, string fragment)
    {
        var s = RL.LoadShaderFromMemory(vertex, fragment);
        Check(s, "mesh");
        // Raylib's own instanced drawing looks for the matrix in this slot; DrawInstances uses
        // Program.Instance.
        s.Locs[(int)R.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s, "instanceTransform");
        return new Program
        {
            Shader = s,
            Mvp = RL.GetShaderLocation(s, "mvp"), Texture = RL.GetShaderLocation(s, "texture0"),
            Instance = RL.GetShaderLocationAttrib(s, "instanceTransform"),
            InstanceColor = RL.GetShaderLocationAttrib(s, "instanceColor"),
            InstanceSColor = RL.GetShaderLocationAttrib(s, "instanceSColor"),
            LightDir = RL.GetShaderLocation(s, "uLightDir"), LightColor = RL.GetShaderLocation(s, "uLightColor"),
            Ambient = RL.GetShaderLocation(s, "uAmbient"), Threshold = RL.GetShaderLocation(s, "uThreshold"),
            Soft = RL.GetShaderLocation(s, "uSoft"), Tiling = RL.GetShaderLocation(s, "uTiling"),
            UseTex = RL.GetShaderLocation(s, "uUseTex"), Edge = RL.GetShaderLocation(s, "uEdge"),
            Instances = RL.GetShaderLocation(s, "uInstances"), First = RL.GetShaderLocation(s, "uFirst"),
        };
    }

    static Family FamilyOf(VoxelEngine.Material m) => m.Shader switch
    {
        "Voxel" => Family.Voxel,
        "Unlit" or "Line" => Family.Unlit,
        _ => Family.Lit,
    };

    /// <summary>
    /// OnTop counts even at full alpha, because only the transparent pass turns the depth test off.
    /// </summary>
    static bool IsTransparent(VoxelEngine.Material m) => m.Transparent || m.OnTop || MainColor(m).a < 0.999f;

    // a line material on a mesh keeps its tint as the colour
    static VoxelEngine.Color MainColor(VoxelEngine.Material m) =>
        m.Shader == "Line" && m.HasProperty("_TintColor") ? m.GetColor("_TintColor") : m.Color;

    /// <summary>
    /// Clamped before the cast to byte, which would wrap: 1.2 gives 306, stored as 255 and not 50.
    /// </summary>
    public static R.Color ToRl(VoxelEngine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    MaterialLook LookOf(VoxelEngine.Material m)
    {
        if (!looks.TryGetValue(m, out var l)) looks[m] = l = new MaterialLook();
        // Later calls in the frame return the same values, so a material changed after its first
        // use shows the change in the next frame.
        if (l.Frame == frame) return l;
        l.Frame = frame;
        l.Family = FamilyOf(m);
        l.Texture = m.MainTexture;
        l.Threshold = m.HasProperty("_Threshold") ? m.GetFloat("_Threshold") : 0.05f;
        l.Tiling = m.GetTextureScale("_MainTex");
        var c = MainColor(m);
        var sc = m.HasProperty("_SColor") ? m.GetColor("_SColor") : m.Color * 0.6f;
        l.Color = new Vector4(c.r, c.g, c.b, c.a);
        l.SColor = new Vector4(sc.r, sc.g, sc.b, sc.a);
        l.Transparent = IsTransparent(m);
        return l;
    }

    /// <summary>
    /// Uniforms stay in the program between draws, so values are written even when zero: without
    /// the 0 for Edge, a mesh drawn after a cube would keep the cube's 0.09.
    /// </summary>
    Program Bind(Look look, Dictionary<Family, Program> family)
    {
        var p = family[look.Family];
        var s = p.Shader;
        // cubes of the cel look get darkened rims, so a body of equal voxels still reads as cubes
        if (p.Edge >= 0) { float v = look.Cube ? 0.09f : 0f; RL.SetShaderValue(s, p.Edge, &v, R.ShaderUniformDataType.Float); }
        if (p.LightDir >= 0) SetVec3(s, p.LightDir, lightDir);
        if (p.LightColor >= 0) SetVec3(s, p.LightColor, lightColor);
        if (p.Ambient >= 0) SetVec3(s, p.Ambient, ambient);
        if (p.Threshold >= 0) { float v = look.Threshold; RL.SetShaderValue(s, p.Threshold, &v, R.ShaderUniformDataType.Float); }
        if (p.Soft >= 0) { float v = 0.04f; RL.SetShaderValue(s, p.Soft, &v, R.ShaderUniformDataType.Float); }
        // Without a texture the flag is 0, while DrawInstances still binds the white one.
        if (p.UseTex >= 0) { float v = cache.Get(look.Texture) is null ? 0f : 1f; RL.SetShaderValue(s, p.UseTex, &v, R.ShaderUniformDataType.Float); }
        if (p.Tiling >= 0) { var v = look.Tiling; RL.SetShaderValue(s, p.Tiling, &v, R.ShaderUniformDataType.Vec2); }
        return p;
    }

    static void SetVec4(R.Shader s, int loc, VoxelEngine.Color c)
    {
        if (loc < 0) return;
        var v = new Vector4(c.r, c.g, c.b, c.a);
        RL.SetShaderValue(s, loc, &v, R.ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Does not test the location as SetVec4 does; Bind checks it before calling.
    /// </summary>
    static void SetVec3(R.Shader s, int loc, Vector3 v) => RL.SetShaderValue(s, loc, &v, R.ShaderUniformDataType.Vec3);
}
