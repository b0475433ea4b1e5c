using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>What the app starts. The full game scene replaces this placeholder.</summary>
public static class GameEntry
{
    public const int GameSceneIndex = 0;

    /// <summary>Registers the game's scenes on the host and loads the first one.</summary>
    public static void Start(EngineHost host)
    {
        host.RegisterScene(GameSceneIndex, "Game", BuildPlaceholder);
        host.LoadSceneNow(GameSceneIndex);
    }

    // Stand-in scene with what the game draws: sky, road, a voxel figure, a large brick wall, a saw, the jump arc
    // and a few interface elements.
    static void BuildPlaceholder(Scene scene)
    {
        RenderSettings.Skybox = new Material("Sky", "Sky") { Color = Color.Hex("#5DB4F0") };
        RenderSettings.Skybox.SetColor("_SColor", Color.Hex("#FBE3C4"));

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0, 5.5f, -7.5f);
        cam.Transform.Rotation = VMath.Euler(28f, 0f, 0f);

        var light = new GameObject("Directional Light");
        light.AddComponent<Light>();
        light.Transform.Rotation = VMath.Euler(40f, 60f, 0f);

        var roadMat = new Material("Lit", "Road") { Color = Color.Hex("#8E8FA8") };
        Box("Road", new Vector3(0, -0.05f, 40), new Vector3(5, 0.1f, 100), roadMat);
        var kerb = new Material("Lit", "Kerb") { Color = Color.Hex("#E8E8F0") };
        Box("Kerb L", new Vector3(-2.6f, 0.05f, 40), new Vector3(0.2f, 0.3f, 100), kerb);
        Box("Kerb R", new Vector3(2.6f, 0.05f, 40), new Vector3(0.2f, 0.3f, 100), kerb);

        var figure = new GameObject("Figure");
        BuildFigure(figure.Transform);
        BuildWall(new Vector3(0, 0, 12f));
        BuildSaw(new Vector3(1.2f, 0.6f, 4.5f));

        var ghostMat = new Material("Lit", "Ghost") { Color = new Color(0.3f, 1f, 0.5f, 0.45f), Transparent = true };
        Box("Pickup", new Vector3(-1.4f, 0.5f, 3f), new Vector3(0.6f, 0.6f, 0.6f), ghostMat).Transform.Rotation = VMath.Euler(0, 45, 0);

        BuildArc();
        BuildUi();
    }

    static GameObject Box(string name, Vector3 position, Vector3 size, Material material, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshRenderer>().Material = material;
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        return go;
    }

    static Material Voxel(string name, string lit, string shadow)
    {
        var m = new Material("Voxel", name) { Color = Color.Hex(lit) };
        m.SetColor("_SColor", Color.Hex(shadow));
        return m;
    }

    // about 600 voxels in body parts of their own shared materials
    static void BuildFigure(Transform root)
    {
        const float v = 0.1f;
        var skin = Voxel("Skin", "#FFC9A0", "#D9876A");
        var shirt = Voxel("Shirt", "#FF4D6D", "#B0234A");
        var pants = Voxel("Pants", "#3A6FF7", "#22399E");
        void Part(string name, Vector3 origin, int w, int h, int d, Material m)
        {
            var part = new GameObject(name, root);
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                    for (int z = 0; z < d; z++)
                        Box("Voxel", origin + new Vector3(x, y, z) * v, new Vector3(v * 0.98f), m, part.Transform);
        }
        Part("LeftLeg", new Vector3(-0.25f, 0.05f, -0.1f), 3, 8, 3, pants);
        Part("RightLeg", new Vector3(0.05f, 0.05f, -0.1f), 3, 8, 3, pants);
        Part("Body", new Vector3(-0.25f, 0.85f, -0.15f), 6, 8, 4, shirt);
        Part("LeftArm", new Vector3(-0.55f, 0.85f, -0.1f), 3, 8, 3, shirt);
        Part("RightArm", new Vector3(0.35f, 0.85f, -0.1f), 3, 8, 3, shirt);
        Part("Head", new Vector3(-0.2f, 1.65f, -0.2f), 5, 5, 5, skin);
        Part("Hair", new Vector3(-0.25f, 2.15f, -0.25f), 6, 1, 6, Voxel("Hair", "#5A3A22", "#2E1C10"));
        Part("Backpack", new Vector3(-0.15f, 1.0f, -0.25f), 4, 4, 1, Voxel("Pack", "#FFD23F", "#C28A12"));
    }

    static void BuildWall(Vector3 at)
    {
        var a = new Material("Lit", "Brick A") { Color = Color.Hex("#C8553D") };
        var b = new Material("Lit", "Brick B") { Color = Color.Hex("#E07A5F") };
        var wall = new GameObject("Wall");
        var size = new Vector3(0.48f, 0.23f, 0.3f);
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 10; x++)
                for (int z = 0; z < 5; z++)
                {
                    float shift = y % 2 == 0 ? 0f : 0.25f;
                    var p = at + new Vector3(-2.25f + x * 0.5f + shift - 0.125f, 0.12f + y * 0.25f, z * 0.32f);
                    Box("Brick", p, size, (x + y + z) % 3 == 0 ? b : a, wall.Transform);
                }
    }

    // a custom mesh: a toothed disc standing upright across the road
    static void BuildSaw(Vector3 at)
    {
        const int teeth = 14;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var idx = new List<int>();
        for (int side = 0; side < 2; side++)
        {
            float z = side == 0 ? -0.03f : 0.03f;
            var n = new Vector3(0, 0, side == 0 ? -1 : 1);
            int c = verts.Count;
            verts.Add(new Vector3(0, 0, z)); normals.Add(n);
            for (int i = 0; i <= teeth * 2; i++)
            {
                float ang = i * MathF.PI / teeth;
                float r = i % 2 == 0 ? 0.5f : 0.38f;
                verts.Add(new Vector3(MathF.Cos(ang) * r, MathF.Sin(ang) * r, z)); normals.Add(n);
            }
            for (int i = 0; i < teeth * 2; i++)
            {
                if (side == 0) idx.AddRange([c, c + 1 + i, c + 2 + i]);
                else idx.AddRange([c, c + 2 + i, c + 1 + i]);
            }
        }
        var mesh = new Mesh(MeshKind.Custom, "Saw") { Vertices = [.. verts], Normals = [.. normals], Indices = [.. idx] };
        var saw = new GameObject("Saw");
        saw.AddComponent<MeshRenderer>().Mesh = mesh;
        saw.GetComponent<MeshRenderer>()!.Material = new Material("Lit", "Steel") { Color = Color.Hex("#C9D1D9") };
        saw.Transform.Position = at;
                saw.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        saw.AddComponent<Spin>();
    }

    sealed class Spin : Component
    {
        protected override void Update() => Transform.RotateLocal(new Vector3(0, 0, 360f * Time.DeltaTime));
    }

    // the jump arc: a tinted, tiled ribbon
    static void BuildArc()
    {
        var tex = new Texture2D(8, 1, "Dashes") { FilterMode = FilterMode.Point };
        for (int x = 0; x < 8; x++) tex.SetPixel(x, 0, x < 5 ? Color.White : Color.Clear);
        tex.Apply();
        var mat = new Material("Line", "Arc") { Transparent = true, MainTexture = tex };
        mat.SetColor("_TintColor", new Color(1f, 1f, 1f, 0.85f));
        var go = new GameObject("Arc");
        var line = go.AddComponent<LineRenderer>();
        line.Material = mat;
        line.WidthMultiplier = 0.18f;
        line.PositionCount = 32;
        Vector3 p0 = new(0, 1f, 0.4f), p1 = new(0, 4.5f, 3.5f), p2 = new(0, 0.1f, 7f);
        float length = 0f;
        for (int i = 0; i < line.PositionCount; i++)
        {
            float t = i / (line.PositionCount - 1f);
            var p = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2;
            if (i > 0) length += Vector3.Distance(p, line.GetPosition(i - 1));
            line.SetPosition(i, p);
        }
        mat.SetTextureScale("_MainTex", new Vector2(length * 2f, 1f));
    }

    sealed class StartButton : Component
    {
        public GameObject? Hide;
        public void Go()
        {
            Log.Info("Start pressed");
            Hide?.SetActive(false);
        }
    }

    static void BuildUi()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;

        T Add<T>(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) where T : Component, new()
        {
            var go = new GameObject(name, parent);
            var r = go.AddComponent<UIRect>();
            r.AnchorMin = r.AnchorMax = anchor;
            r.AnchoredPosition = pos;
            r.SizeDelta = size;
            return go.AddComponent<T>();
        }

        var level = Add<UIText>(root, "Level", new(0.5f, 1f), new(0, -110), new(600, 100));
        level.Text = "LEVEL 1";
        level.FontSize = 72;
        level.Bold = true;
        level.OutlineColor = Color.Hex("#00000080");

        var sliderGo = Add<Image>(root, "Progress", new(0.5f, 1f), new(0, -200), new(640, 36));
        sliderGo.Color = Color.Hex("#FFFFFF66");
        var fill = Add<Image>(sliderGo.Transform, "Fill", new(0f, 0.5f), Vector2.Zero, new(0, 36));
        var fr = fill.GetComponent<UIRect>()!;
        fr.AnchorMin = Vector2.Zero; fr.AnchorMax = new(0, 1); fr.Pivot = new(0, 0.5f);
        fill.Color = Color.Hex("#FFD23F");
        var slider = sliderGo.GameObject.AddComponent<Slider>();
        slider.Background = sliderGo;
        slider.Fill = fill;
        slider.Value = 0.35f;

        var ring = Add<Image>(root, "Timer", new(1f, 1f), new(-110, -110), new(140, 140));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.7f;
        ring.Color = Color.Hex("#FF4D6D");

        var money = Add<UIText>(root, "Money", new(0f, 1f), new(190, -110), new(300, 80));
        money.Text = "$ 1,250";
        money.FontSize = 56;
        money.Alignment = TextAlign.MiddleLeft;

        var panel = new GameObject("Start Panel", root);
        var button = Add<Image>(panel.Transform, "Start", new(0.5f, 0f), new(0, 300), new(620, 150));
        button.Color = Color.Hex("#2BB673");
        var b = button.GameObject.AddComponent<Button>();
        var handler = button.GameObject.AddComponent<StartButton>();
        handler.Hide = panel;
        b.Bind(handler, nameof(StartButton.Go));
        var label = Add<UIText>(button.Transform, "Label", new(0.5f, 0.5f), Vector2.Zero, new(600, 140));
        label.Text = "TAP TO START";
        label.FontSize = 64;
        label.Bold = true;

        var hint = Add<UIText>(root, "Hint", new(0.5f, 0f), new(0, 150), new(1000, 60));
        hint.Text = "Hold to aim, release to jump";
        hint.FontSize = 40;
        hint.Color = Color.Hex("#FFFFFFCC");
    }
}
