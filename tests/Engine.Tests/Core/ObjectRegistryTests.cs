namespace VoxelEngine.Tests;

public class ObjectRegistryTests
{
    sealed class Marker : Component { public int Id; }
    sealed class Other : Component;

    // what the registry must agree with: a fresh walk of the loaded scenes, in hierarchy order
    static List<Marker> Walk(EngineHost host, bool includeInactive)
    {
        var found = new List<Marker>();
        foreach (var scene in new[] { host.ActiveScene!, host.Persistent })
            foreach (var go in scene.AllObjects())
            {
                if (!includeInactive && !go.ActiveInHierarchy) continue;
                foreach (var c in go.Components)
                    if (c is Marker m && !m.IsDestroyed) found.Add(m);
            }
        return found;
    }

    static GameObject? FirstNamed(EngineHost host, string name) =>
        new[] { host.ActiveScene!, host.Persistent }.SelectMany(s => s.AllObjects()).FirstOrDefault(go => go.ActiveInHierarchy && go.Name == name);

    /// <summary>
    /// Random edits of the hierarchy (new objects, components added and destroyed, objects destroyed now and
    /// at the end of the frame, activation, re-parenting, sibling order, instances, objects kept across loads),
    /// each followed by a read: the cached list never goes stale, and a search by name finds what a full walk finds.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_cached_list_of_a_type_matches_a_fresh_walk_after_every_change(int seed)
    {
        var rng = new Random(seed);
        using var host = new EngineHost(new EngineOptions { Seed = seed });
        var objects = new List<GameObject>();
        int ids = 0;
        host.LoadScene(_ => { });
        var template = GameObject.Detached("template");
        template.AddComponent<Marker>();
        GameObject.Detached("child", template.Transform).AddComponent<Marker>();
        GameObject Any() => objects[rng.Next(objects.Count)];

        for (int step = 0; step < 400; step++)
        {
            objects.RemoveAll(o => o.IsDestroyed);
            int op = objects.Count == 0 ? 0 : rng.Next(11);
            switch (op)
            {
                case 0:
                    var go = new GameObject("o", objects.Count > 0 && rng.Next(2) == 0 ? Any().Transform : null);
                    if (rng.Next(2) == 0) go.AddComponent<Marker>().Id = ++ids;
                    objects.Add(go);
                    break;
                case 1: Any().AddComponent<Marker>().Id = ++ids; break;
                case 2: Any().AddComponent<Other>(); break;
                case 3:
                    if (Any().GetComponent<Marker>() is { } m) GameObject.DestroyImmediate(m);
                    break;
                case 4: GameObject.DestroyImmediate(Any()); break;
                case 5: GameObject.Destroy(Any()); host.Frame(1f / 60f); break;
                case 6: { var o = Any(); o.SetActive(!o.ActiveSelf); } break;
                case 7:
                    try { Any().Transform.SetParent(rng.Next(3) == 0 ? null : Any().Transform); }
                    catch (InvalidOperationException) { } // under its own descendant
                    break;
                case 8: Any().Transform.SetSiblingIndex(rng.Next(4)); break;
                case 9: objects.Add(GameObject.Instantiate(template, rng.Next(2) == 0 ? Any().Transform : null)); break;
                case 10: Any().DontDestroyOnLoad(); break;
            }
            Assert.Equal(Walk(host, false), host.ObjectsOfType<Marker>());
            Assert.Equal(Walk(host, false), host.FindObjectsOfType<Marker>());
            Assert.Equal(Walk(host, true), host.FindObjectsOfType<Marker>(includeInactive: true));
            Assert.Equal(Walk(host, false).FirstOrDefault(), host.FindObjectOfType<Marker>());
            foreach (var name in new[] { "o", "child", "template" })
                Assert.Same(FirstNamed(host, name), GameObject.Find(name));
        }
        // a new scene leaves only what was kept across loads
        host.LoadScene(_ => { });
        Assert.Equal(Walk(host, false), host.ObjectsOfType<Marker>());
    }
}
