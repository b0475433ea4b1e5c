namespace VoxelEngine;

/// <summary>What the renderer draws this frame, kept current by the components themselves.</summary>
public sealed class RenderRegistry
{
    readonly Members<MeshRenderer> meshes = new();
    readonly Members<LineRenderer> lines = new();
    readonly Members<Camera> cameras = new();
    readonly Members<Light> lights = new();

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshes.Items;
    public IReadOnlyList<LineRenderer> LineRenderers => lines.Items;
    public IReadOnlyList<Camera> Cameras => cameras.Items;
    public IReadOnlyList<Light> Lights => lights.Items;

    /// <summary>The scene's sky material ("Sky" shader).</summary>
    public Material? Skybox { get; set; }
    public Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);

    internal void Add(MeshRenderer r) => meshes.Add(r);
    internal void Remove(MeshRenderer r) => meshes.Remove(r);
    internal void Add(LineRenderer r) => lines.Add(r);
    internal void Remove(LineRenderer r) => lines.Remove(r);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);

    // in the order they were enabled; the set answers "already in?" without a walk over thousands of cubes
    sealed class Members<T> where T : class
    {
        public readonly List<T> Items = [];
        readonly HashSet<T> set = new(ReferenceEqualityComparer.Instance);

        public void Add(T item)
        {
            if (set.Add(item)) Items.Add(item);
        }

        public void Remove(T item)
        {
            if (set.Remove(item)) Items.Remove(item);
        }
    }
}
