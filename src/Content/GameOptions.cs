namespace VoxelRunner.Content;

/// <summary>The game's own start options (the engine's options know nothing of them).</summary>
public sealed record GameOptions
{
    /// <summary>The demo player plays by itself.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Folder holding "Level N.json"; the copy next to the executable by default.</summary>
    public string LevelFolder { get; init; } = LevelLibrary.Folder;
}
