/*
 * Walks one TypeRepository through create, refused duplicate, override and removal, with the
 * value's type as the key.
 */
using Tobrin;

namespace VoxelRunner.Game.Tests.Framework;

public class TypeRepositoryTests
{
    [Fact]
    public void TypeRepository_holds_one_value_per_type()
    {
        var repo = new TypeRepository<object>();
        Assert.True(repo.TryCreateData("first"));
        Assert.False(repo.TryCreateData("second"));
        Assert.Equal("first", repo.Get<string>());
        repo.OverrideData("third");
        Assert.Equal("third", repo.Get<string>());
        // Removal goes by the argument's type, so "ignored" takes out the stored "third".
        Assert.True(repo.Remove("ignored"));
        Assert.False(repo.HasType<string>());
    }
}
