/*
 * Checks that a host's renderer registry follows MeshRenderers as they are enabled, disabled,
 * deactivated and destroyed, by comparing its whole list, order included, after each change.
 */
namespace VoxelEngine.Tests;

public class RenderingTests
{
    [Fact]
    public void The_registry_holds_each_enabled_renderer_once_in_the_order_they_were_enabled()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 1 });
        MeshRenderer a = null!, b = null!, c = null!;
        host.LoadScene(_ =>
        {
            a = new GameObject("a").AddComponent<MeshRenderer>();
            b = new GameObject("b").AddComponent<MeshRenderer>();
            c = new GameObject("c").AddComponent<MeshRenderer>();
        });
        var registry = host.Rendering;
        Assert.Equal([a, b, c], registry.MeshRenderers);

        // a second add changes nothing; a removal of what is not there neither
        registry.Add(b);
        a.Enabled = false;
        registry.Remove(a);
        Assert.Equal([b, c], registry.MeshRenderers);

        // Enabling again appends: a now stands behind c, since it gave up its first place when it
        // was disabled. Deactivating the game object takes b out just as disabling the component
        // would.
        a.Enabled = true;
        b.GameObject.SetActive(false);
        Assert.Equal([c, a], registry.MeshRenderers);
        b.GameObject.SetActive(true);
        GameObject.DestroyImmediate(c.GameObject);
        Assert.Equal([a, b], registry.MeshRenderers);
    }
}
