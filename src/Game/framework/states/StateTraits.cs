namespace Tobrin;

/// <summary>
/// What a game state is to the features that work across states, declared with the state's description
/// (<see cref="GameStateSetuper.traits"/>) so that a new state is described in one place.
/// </summary>
[Flags]
public enum StateTraits
{
    None = 0,
    /// <summary>Something runs in it that a pause can stop (Start and Result wait for a button).</summary>
    Pausable = 1,
    /// <summary>Played with the pointer: the gamepad's south button is the pointer, not a press of the focused button.</summary>
    PadIsPointer = 2,
    /// <summary>The run's slow motion shows its tint (the duel's victory and a pause slow time without it).</summary>
    SlowMotionTint = 4,
}
