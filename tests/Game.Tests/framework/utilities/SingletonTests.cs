/*
 * Checks what happens when a second singleton of the same type appears. For DontDestroySingleton
 * the duplicate's object is destroyed, while for Singleton it lives on without becoming Instance.
 * Each test builds its scenes on its own host and runs a frame so that pending hooks or
 * destruction can take effect.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

public class SingletonTests
{
    sealed class Keeper : DontDestroySingleton<Keeper>
    {
        public readonly List<string> Hooks = [];
        protected override void OnEnable() => Hooks.Add("enable");
        protected override void Start() => Hooks.Add("start");
    }
    sealed class Local : Singleton<Local>;

    [Fact]
    public void A_second_surviving_singleton_after_a_scene_load_destroys_its_own_object()
    {
        using var host = new EngineHost();
        Keeper? first = null, second = null;
        host.RegisterScene(0, "a", _ => first = new GameObject("k1").AddComponent<Keeper>());
        host.RegisterScene(1, "b", _ => second = new GameObject("k2").AddComponent<Keeper>());
        host.LoadSceneNow(0);
        // The first Keeper has to outlive this load to meet the second, which is why it is
        // expected in the persistent scene.
        host.LoadSceneNow(1);
        Assert.Same(first, Keeper.Instance);
        Assert.True(first.IsAlive());
        Assert.Same(host.Persistent, first.GameObject.Scene);
        Assert.True(second!.GameObject.IsMissing());
        host.Frame(0.1f);
        Assert.Empty(second.Hooks); // removed at once: none of its later hooks ran
    }

    [Fact]
    public void A_second_scene_singleton_stays_alive_unregistered_until_the_first_is_gone()
    {
        using var host = new EngineHost();
        Local? first = null, second = null;
        host.LoadScene(_ =>
        {
            first = new GameObject("l1").AddComponent<Local>();
            second = new GameObject("l2").AddComponent<Local>();
        });
        Assert.Same(first, Local.Instance);
        Assert.True(second.IsAlive());
        // Destroying the first frees the place but does not promote the second, so the third,
        // created after the frame, becomes Instance.
        GameObject.Destroy(first!.GameObject);
        host.Frame(0.1f);
        var third = new GameObject("l3").AddComponent<Local>();
        Assert.Same(third, Local.Instance);
    }
}
