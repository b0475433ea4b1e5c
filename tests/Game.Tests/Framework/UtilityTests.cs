using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

public sealed class UtilityTests
{
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, new[] { "b", "c", "d" })]
    [InlineData(new[] { "a", "b" }, new[] { "a", "b", "d" })]
    [InlineData(new[] { "a", "b", "c", "e" }, new[] { "b", "c", "d", "e" })] // past maxCount is left alone
    public void Push_keeps_a_bounded_history(string[] start, string[] expected)
    {
        var list = start.ToList();
        list.Push("d", 3);
        Assert.Equal(expected, list);
    }

    sealed class Step(List<string> log, string name) : ICommand
    {
        public void Execute() => log.Add(name + ".do");
        public void Undo() => log.Add(name + ".undo");
    }

    [Fact]
    public void Commands_are_undone_oldest_first()
    {
        var log = new List<string>();
        var processor = new CommandProcessor(1);
        processor.Undo();
        foreach (var n in new[] { "c1", "c2", "c3" }) processor.Process(new Step(log, n));
        processor.Undo();
        processor.Undo();
        Assert.Equal(["c1.do", "c2.do", "c3.do", "c1.undo", "c2.undo"], log);
    }

    [Fact]
    public void State_names_are_the_member_names()
    {
        Assert.Equal("Result", EGamestate.Result.GetName());
        Assert.Equal(new string?[] { "Start", "Game" }, new[] { EGamestate.Start, EGamestate.Game }.GetNames());
        Assert.Null(((EGamestate)2).GetName());
    }

    [Fact]
    public void The_2D_relay_raises_each_event_to_its_subscribers_in_order()
    {
        var go = GameObject.Detached("relay");
        var relay = go.AddComponent<CollisionListener2D>();
        var other = GameObject.Detached("other").Transform;
        var seen = new List<string>();
        relay.RaiseCollisionEnter2D(other); // no subscribers: nothing happens
        relay.CollisionEnterEvent2D += t => seen.Add("enter1 " + t.Name);
        relay.CollisionEnterEvent2D += t => seen.Add("enter2 " + t.Name);
        relay.CollisionExitEvent2D += t => seen.Add("exit " + t.Name);
        relay.TriggerEnterEvent2D += t => seen.Add("trigger " + t.Name);
        relay.TriggetExitEvent2D += t => seen.Add("untrigger " + t.Name);

        relay.RaiseCollisionEnter2D(other);
        relay.RaiseCollisionExit2D(other);
        relay.RaiseTriggerEnter2D(other);
        relay.RaiseTriggerExit2D(other);

        Assert.Equal(["enter1 other", "enter2 other", "exit other", "trigger other", "untrigger other"], seen);
    }
}

[Collection("Global")]
public sealed class SingletonAndRandomTests
{
    public sealed class Solo : Singleton<Solo>;

    public sealed class Keeper : DontDestroySingleton<Keeper>
    {
        public List<string> Hooks = [];
        protected override void OnEnable() => Hooks.Add("enable");
        protected override void Start() => Hooks.Add("start");
    }

    [Fact]
    public void A_second_singleton_stays_unregistered_until_the_first_is_gone()
    {
        using var host = new EngineHost().MakeCurrent();
        Solo? first = null, second = null;
        host.LoadScene(_ =>
        {
            first = new GameObject("first").AddComponent<Solo>();
            second = new GameObject("second").AddComponent<Solo>();
        });
        Assert.Same(first, Solo.Instance);
        Assert.True(second.IsAlive());

        GameObject.DestroyImmediate(first!.GameObject);
        var third = new GameObject("third").AddComponent<Solo>();
        Assert.Same(third, Solo.Instance);
    }

    [Fact]
    public void A_surviving_singleton_outlives_the_scene_and_a_later_copy_removes_its_own_object_at_once()
    {
        using var host = new EngineHost().MakeCurrent();
        Keeper? first = null, second = null;
        host.LoadScene(_ => first = new GameObject("keeper").AddComponent<Keeper>(), "one");
        host.Frame(1f / 60);
        host.LoadScene(_ => second = new GameObject("keeper").AddComponent<Keeper>(), "two");
        host.Frame(1f / 60);

        Assert.Same(first, Keeper.Instance);
        Assert.True(first!.IsAlive());
        Assert.Same(host.Persistent, first.GameObject.Scene);
        Assert.True(second!.GameObject.IsMissing());
        Assert.Empty(second.Hooks);
    }

    [Fact]
    public void Random_picks_stay_inside_the_asked_range()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 3 }).MakeCurrent();
        string[] five = ["a", "b", "c", "d", "e"];
        var picked = Enumerable.Range(0, 200).Select(_ => five.GetRandom(2, 0)).ToHashSet();
        Assert.Equal(["c", "d", "e"], picked.Order());
        Assert.Equal("only", new[] { "only" }.GetRandom());
        int index = -1;
        five.GetRandom(ref index, 4, 0);
        Assert.Equal(4, index);
    }
}
