using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The least a Raylib-cs program does to show what the game shows, for the window benchmark's ratios:
//   Reference window            opens the game's 540 x 960 window and presents one empty frame
//   Reference cubes N FRAMES    draws N lit cubes in one instanced call per frame, laid out as walls down a road
// Both print the time from process start to the first presented frame; "cubes" also the median and 95th
// percentile frame time, vsync off.
var c = CultureInfo.InvariantCulture;
string mode = args.Length > 0 ? args[0] : "window";
int cubes = args.Length > 1 && int.TryParse(args[1], c, out var n) ? n : 0;
int frames = args.Length > 2 && int.TryParse(args[2], c, out var f) ? f : 600;

Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Reference");
Raylib.SetTargetFPS(0);
if (mode == "window")
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
    Console.WriteLine(string.Format(c, "First frame {0:0} ms after process start", SinceStart()));
    Raylib.CloseWindow();
    return 0;
}

var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform"); }
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;
var mesh = Raylib.GenMeshCube(1, 1, 1);
var transforms = new Matrix4x4[Math.Max(1, cubes)];
// walls of 20 x 10 half-unit cubes, 8 units apart, beginning in front of the camera
for (int i = 0; i < cubes; i++)
{
    int wall = i / 200, k = i % 200;
    var pos = new Vector3(-4.75f + k % 20 * 0.5f, 0.25f + k / 20 * 0.5f, 6f + wall * 8f);
    transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.48f) * Matrix4x4.CreateTranslation(pos));
}
var camera = new Camera3D(new Vector3(0, 7, -6), new Vector3(0, 1, 12), Vector3.UnitY, 60f, CameraProjection.Perspective);
var times = new List<double>(frames);
double first = 0;
var clock = Stopwatch.StartNew();
double last = 0;
for (int i = 0; i < frames + 2; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.BeginMode3D(camera);
    if (cubes > 0) Raylib.DrawMeshInstanced(mesh, material, transforms, cubes);
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    double now = clock.Elapsed.TotalMilliseconds;
    if (i == 0) first = SinceStart();
    // the first two frames carry start-up work, as in the game's measurement
    if (i >= 2) times.Add(now - last);
    last = now;
}
times.Sort();
double P(double p) => times[Math.Clamp((int)Math.Ceiling(p * times.Count) - 1, 0, times.Count - 1)];
Console.WriteLine(string.Format(c, "Frame time over {0} frames: median {1:0.00} ms, 95th percentile {2:0.00} ms; first frame {3:0} ms after process start",
    times.Count, P(0.5), P(0.95), first));
Raylib.CloseWindow();
return 0;

static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

partial class Program
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 fragNormal;
        out vec4 finalColor;
        void main()
        {
            float lit = max(dot(normalize(fragNormal), normalize(vec3(0.3, 1.0, -0.5))), 0.0);
            finalColor = vec4(vec3(0.85, 0.45, 0.3) * (0.35 + 0.65 * lit), 1.0);
        }
        """;
}
