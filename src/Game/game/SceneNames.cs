namespace VoxelRunner;

/// <summary>
/// The names of scene objects that the game's systems find and the scene's content gives them: one table, read
/// by both sides, so that a renamed object cannot drift apart from its lookup.
/// </summary>
public static class SceneNames
{
    /// <summary>The build index of the game scene, reloaded after each attempt.</summary>
    public const int GameSceneIndex = 0;

    // sounds
    public const string SoundJump = "SoundJump";
    public const string SoundBonusPoint = "SoundBonusPoint";
    public const string SoundButtonPressed = "SoundButtonPressed";

    // the run and the duel
    public const string TutorialScreen = "TutorialScreen";
    public const string TapFasterText = "TapFasterText";
    public const string CameraPoint = "CameraPoint";

    // the result screen
    public const string BackgroundWin = "BackgroundWin";
    public const string BackgroundLose = "BackgroundLose";
    public const string LevelCompleteText = "LevelCompleteText";
    public const string MoneyText = "MoneyText";
    public const string BonusPanel = "BonusPanel";
    public const string BonusMoneyText = "BonusMoneyText";
    public const string BonusEffect = "BonusEffect";
    public const string ConfettiBlock = "ConfettiBlock";
    public const string ButtonClaim = "ButtonClaim";
    public const string ButtonRetry = "ButtonRetry";
}

/// <summary>The tags that the game's systems test and the scene's content sets.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Obstacle = "Obstacle";
    public const string Trap = "Trap";
    public const string Finish = "Finish";
    public const string Collectable = "Collectable";
    public const string Tutorial = "TutorialTrigger";
}
