/*
 * Checks the enum name helpers and FindOrUse, which needs a host with a loaded scene to search for
 * a replacement.
 */
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

public class VelmarExtensionsTests
{
    [Fact]
    public void Enumerator_names_as_text()
    {
        Assert.Equal("Result", EGamestate.Result.GetName());
        Assert.Equal(new string?[] { "Start", "Game" }, new[] { EGamestate.Start, EGamestate.Game }.GetNames());
        // No enumerator has the value 2, so the result is null, where ToString would give "2".
        Assert.Null(((EGamestate)2).GetName());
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
        Assert.Same(b, b.FindOrUse());
        GameObject.Destroy(b!.GameObject);
        host.Frame(0.1f);
        // The variable b still holds the destroyed camera and is not a plain null, so FindOrUse
        // must test whether the object is alive.
        Assert.Same(a, b.FindOrUse());
        Camera? none = null;
        Assert.Same(a, none.FindOrUse());
    }
}
