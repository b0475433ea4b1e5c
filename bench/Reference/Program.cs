using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The least a Raylib-cs program does to show what the game shows, for the window benchmark's ratios:
//   Reference window [W H]                opens the game's window (540 x 960) and presents one empty frame
//   Reference cubes N FRAMES [W H]        draws N lit cubes in one instanced call per frame, laid out as walls down a road
//   Reference merged N FRAMES [W H]       the same cubes, each as its three faces turned to the (still) camera, merged
//                                         into static meshes uploaded once: the fastest this machine draws them
// All print the time from process start to the first presented frame; "cubes" and "merged" also the median, 95th
// and 99th percentile frame time, vsync off.
var c = CultureInfo.InvariantCulture;
string mode = args.Length > 0 ? args[0] : "window";
int at = mode == "window" ? 1 : 3;
int cubes = mode != "window" && args.Length > 1 && int.TryParse(args[1], c, out var n) ? n : 0;
int frames = mode != "window" && args.Length > 2 && int.TryParse(args[2], c, out var f) ? f : 600;
int width = args.Length > at + 1 && int.TryParse(args[at], c, out var w) ? w : 540;
int height = args.Length > at + 1 && int.TryParse(args[at + 1], c, out var h) ? h : 960;

Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Reference");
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
var merged = mode == "merged" ? Merge(transforms, cubes, camera.Position) : [];
var identity = Raylib.LoadMaterialDefault();
identity.Shader = Raylib.LoadShaderFromMemory(MergedVertex, Fragment);
var times = new List<double>(frames);
double first = 0;
var clock = Stopwatch.StartNew();
double last = 0;
for (int i = 0; i < frames + 2; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.BeginMode3D(camera);
    if (mode == "merged") foreach (var m in merged) Raylib.DrawMesh(m, identity, Matrix4x4.Identity);
    else if (cubes > 0) Raylib.DrawMeshInstanced(mesh, material, transforms, cubes);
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
Console.WriteLine(string.Format(c, "Frame time over {0} frames: median {1:0.00} ms, 95th percentile {2:0.00} ms, 99th percentile {3:0.00} ms; first frame {4:0} ms after process start",
    times.Count, P(0.5), P(0.95), P(0.99), first));
Raylib.CloseWindow();
return 0;

static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

// each cube's three faces that can face the camera, in world space, in meshes of at most 4,096 cubes (16-bit indices)
static List<Mesh> Merge(Matrix4x4[] transforms, int cubes, Vector3 eye)
{
    var meshes = new List<Mesh>();
    for (int first = 0; first < cubes; first += 4096)
    {
        int count = Math.Min(4096, cubes - first);
        var mesh = new Mesh { VertexCount = count * 12, TriangleCount = count * 6 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        int v = 0, t = 0;
        for (int i = first; i < first + count; i++)
        {
            var m = Matrix4x4.Transpose(transforms[i]);
            var centre = m.Translation;
            for (int axis = 0; axis < 3; axis++)
            {
                var normal = Vector3.Zero;
                normal[axis] = eye[axis] < centre[axis] ? -1f : 1f;
                // the face's corners: the normal's half plus the two other axes' halves
                var u = Vector3.Zero; u[(axis + 1) % 3] = 0.5f;
                var w = Vector3.Zero; w[(axis + 2) % 3] = 0.5f;
                var mid = normal * 0.5f;
                // wound counter-clockwise seen from outside
                if (normal[axis] < 0) (u, w) = (w, u);
                Vector3[] corners = [mid - u - w, mid + u - w, mid + u + w, mid - u + w];
                for (int k = 0; k < 4; k++) { pos[v + k] = Vector3.Transform(corners[k], m); nor[v + k] = normal; }
                idx[t++] = (ushort)v; idx[t++] = (ushort)(v + 1); idx[t++] = (ushort)(v + 2);
                idx[t++] = (ushort)v; idx[t++] = (ushort)(v + 2); idx[t++] = (ushort)(v + 3);
                v += 4;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        meshes.Add(mesh);
    }
    return meshes;
}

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

    // the merged meshes are in world space already
    const string MergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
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
