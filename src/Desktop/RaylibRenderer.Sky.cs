using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VoxelDesktop;

// The sky behind the scene.
public sealed unsafe partial class RaylibRenderer
{
    void DrawSky(VoxelEngine.Material? mat, int w, int h)
    {
        if (mat is null) return;
        var top = mat.GetColor("_Color");
        var bottom = mat.HasProperty("_SColor") ? mat.GetColor("_SColor") : top;
        SetVec4(sky, skyColor, top);
        SetVec4(sky, skySColor, bottom);
        // the gradient runs over the pixels drawn into (a smaller view when scaled)
        float height = h;
        RL.SetShaderValue(sky, skyHeight, &height, R.ShaderUniformDataType.Float);
        RL.BeginShaderMode(sky);
        RL.DrawRectangle(0, 0, w, h, R.Color.White);
        RL.EndShaderMode();
    }
}
