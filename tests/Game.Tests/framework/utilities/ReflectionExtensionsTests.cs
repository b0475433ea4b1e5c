/*
 * Checks the reflection helpers against a small private class pair, covering instance and static
 * members, inherited private ones, and constructors chosen by arguments.
 */
using Tobrin;

namespace VoxelRunner.Game.Tests.Framework;

public class ReflectionExtensionsTests
{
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
        // Plain reflection on Derived does not return private fields of Base, so the helper has to
        // climb the base types itself.
        Assert.Equal(4, d.FetchField("hidden"));
        Assert.Equal("s", typeof(Derived).FetchField("shared"));
        Assert.Null(typeof(Derived).GetFieldRecursive("hidden", true)); // an instance field is not a static one
        Assert.Equal(8, d.FetchProperty("Prop"));
        Assert.Equal(6, d.CallMethod("Twice", [3]));
        Assert.Equal(42, typeof(Derived).CallMethod("Answer", null));
        Assert.Equal("x", ((Derived)typeof(Derived).CreateInstance(["x"])).label);
        // Null arguments select the parameterless constructor, which passes "none" on.
        Assert.Equal("none", ((Derived)typeof(Derived).CreateInstance(null)).label);
    }
}
