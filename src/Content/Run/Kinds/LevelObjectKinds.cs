namespace VoxelRunner.Content;

/// <summary>
/// The kinds a level may hold. <see cref="Standard"/> is the game's list, fixed when the program is built; code
/// that checks, builds, draws or writes levels takes a list, so another one (a test's, with a kind of its own)
/// needs no change anywhere else.
/// </summary>
public sealed class LevelObjectKinds
{
    public static readonly LevelObjectKinds Standard = new([new WallKind(), new SawKind(), new PickupKind(), new TutorialKind(), new FeverKind()]);

    readonly LevelObjectKind[] all;

    public LevelObjectKinds(IEnumerable<LevelObjectKind> kinds)
    {
        all = [.. kinds];
        var twice = all.GroupBy(k => k.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new ArgumentException($"level kind '{twice.Key}' is listed twice", nameof(kinds));
    }

    public IReadOnlyList<LevelObjectKind> All => all;

    public IEnumerable<string> Names => all.Select(k => k.Name);

    public LevelObjectKind? Find(string? name)
    {
        foreach (var k in all) if (k.Name == name) return k;
        return null;
    }

    /// <summary>This list and one kind more.</summary>
    public LevelObjectKinds With(LevelObjectKind kind) => new([.. all, kind]);
}
