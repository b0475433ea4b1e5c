/*
 * Tests small helpers in two groups. The first covers bounded lists, commands, enumerator names,
 * reflection and a store keyed by type, and needs no engine. The second covers random picks,
 * singletons and finding components, and each test there creates its own EngineHost, since the
 * results depend on scenes, frames and destroyed objects.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

public class CollectionAndCommandTests
{
    /// <summary>
    /// Push moves the elements one place forward once the list is full and writes the new one at
    /// maxCount − 1. With "abce" and 3, b and c move to 0 and 1, d lands on 2 and e stays at 3, so
    /// a list that is too long is not cut.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, "bcd")]
    [InlineData("ab", 3, "abd")]
    [InlineData("", 1, "d")]
    [InlineData("abce", 3, "bcde")]   // beyond maxCount − 1 stays untouched
    public void Push_keeps_a_bounded_history(string start, int maxCount, string expected)
    {
        var list = start.ToList();
        list.Push('d', maxCount);
        Assert.Equal(expected, new string([.. list]));
    }

    /// <summary>
    /// Writes "+" for a run and "-" for an undo, so a single log shows both kinds of call in order.
    /// </summary>
    sealed class Step(List<string> log, string id) : ICommand
    {
        public void Execute() => log.Add(id + "+");
        public void Undo() => log.Add(id + "-");
    }

    [Fact]
    public void CommandProcessor_runs_at_once_and_undoes_the_oldest_first()
    {
        var log = new List<string>();
        var p = new CommandProcessor(1);
        // Nothing has been processed yet, so this must neither throw nor write to the log.
        p.Undo();
        foreach (var id in new[] { "c1", "c2", "c3" }) p.Process(new Step(log, id));
        p.Undo();
        p.Undo();
        Assert.Equal(["c1+", "c2+", "c3+", "c1-", "c2-"], log);
    }

    [Fact]
    public void Enumerator_names_as_text()
    {
        Assert.Equal("Result", EGamestate.Result.GetName());
        Assert.Equal(new string?[] { "Start", "Game" }, new[] { EGamestate.Start, EGamestate.Game }.GetNames());
        // No enumerator has the value 2, and the result is null rather than the number as text.
        Assert.Null(((EGamestate)2).GetName());
    }

    /// <summary>
    /// The members are private, and .NET's reflection does not return a base type's private members
    /// when asked on Derived. The lookup has to climb to Base to find them.
    /// </summary>
    class Base { int hidden = 4; static string shared = "s"; int Prop => hidden * 2; public override string ToString() => shared; }
    sealed class Derived : Base
    {
        public readonly string label;
        public Derived() : this("none") { }
        public Derived(string label) { this.label = label; }
        int Twice(int x) => 2 * x;
        static int Answer() => 42;
    }

    [Fact]
    public void Reflection_finds_members_by_name_up_the_base_types()
    {
        var d = new Derived();
        Assert.Equal(4, d.FetchField("hidden"));
        Assert.Equal("s", typeof(Derived).FetchField("shared"));
        Assert.Null(typeof(Derived).GetFieldRecursive("hidden", true)); // an instance field is not a static one
        Assert.Equal(8, d.FetchProperty("Prop"));
        Assert.Equal(6, d.CallMethod("Twice", [3]));
        Assert.Equal(42, typeof(Derived).CallMethod("Answer", null));
        Assert.Equal("x", ((Derived)typeof(Derived).CreateInstance(["x"])).label);
        // Null arguments select the parameterless constructor, which passes "none" on; the line
        // above selects the one taking a string.
        Assert.Equal("none", ((Derived)typeof(Derived).CreateInstance(null)).label);
    }

    [Fact]
    public void TypeRepository_holds_one_value_per_type()
    {
        var repo = new TypeRepository<object>();
        Assert.True(repo.TryCreateData("first"));
        Assert.False(repo.TryCreateData("second"));
        Assert.Equal("first", repo.Get<string>());
        repo.OverrideData("third");
        Assert.Equal("third", repo.Get<string>());
        // Removal goes by the type of the argument: the stored value is "third", yet passing
        // another string removes it.
        Assert.True(repo.Remove("ignored"));
        Assert.False(repo.HasType<string>());
    }
}

public class RandomPickAndSingletonTests
{
    [Fact]
    public void GetRandom_draws_from_its_index_range()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 5 });
        Assert.Equal(7, new[] { 7 }.GetRandom());
        var five = new[] { 10, 11, 12, 13, 14 };
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // Starts outside the array, so five[index] below would throw if GetRandom did not
            // write the drawn index back.
            int index = -1;
            var v = five.GetRandom(ref index, 2, 0);
            Assert.Equal(five[index], v);
            seen.Add(v);
        }
        // With the arguments 2 and 0 only indexes 2 to 4 are drawn, and 200 draws are plenty to
        // meet all three.
        Assert.Equal([12, 13, 14], seen.Order());
        for (int i = 0; i < 50; i++) Assert.InRange(new Vector2(2, 3).FromMinMax(), 2f, 3f);
    }

    /// <summary>
    /// The overrides do not call the base, and the instance is still registered, so registration
    /// does not rely on these two hooks.
    /// </summary>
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
        host.LoadSceneNow(1);
        Assert.Same(first, Keeper.Instance);
        Assert.True(first.IsAlive());
        // The first keeper's object was moved to the persistent scene, which is why loading scene
        // 1 did not take it away.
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
        GameObject.Destroy(first!.GameObject);
        host.Frame(0.1f);
        var third = new GameObject("l3").AddComponent<Local>();
        // The second one is not promoted when the first goes; the place stays free until a newly
        // added component takes it.
        Assert.Same(third, Local.Instance);
    }

    [Fact]
    public void FindOrUse_keeps_a_live_reference_and_replaces_a_dead_one()
    {
        using var host = new EngineHost();
        Camera? a = null, b = null;
        host.LoadScene(_ =>
        {
            a = new GameObject("a").AddComponent<Camera>();
            b = new GameObject("b").AddComponent<Camera>();
        });
        // a is also in the scene, so getting b back shows that a live reference is used without a
        // search.
        Assert.Same(b, b.FindOrUse());
        GameObject.Destroy(b!.GameObject);
        host.Frame(0.1f);
        Assert.Same(a, b.FindOrUse());
        Camera? none = null;
        // An extension method can be called on a null reference, which is then replaced like a
        // destroyed one.
        Assert.Same(a, none.FindOrUse());
    }
}
