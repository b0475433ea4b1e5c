namespace Tobrin;

/// <summary>The game states; a state's name is its member's name. The values have gaps on purpose (stored data).</summary>
public enum EGamestate
{
    Start = 1,
    Timer = 3,
    BeforeGame = 4,
    Game = 5,
    Fever = 7,
    Fly = 8,
    Boss = 9,
    Result = 10,
}
