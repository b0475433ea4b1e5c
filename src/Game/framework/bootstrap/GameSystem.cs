using VoxelEngine;

namespace Tobrin;

/// <summary>Marker of everything the framework drives; a system takes part in a state only through the interfaces below.</summary>
public interface IGameSystem;

public interface IIniting : IGameSystem { void OnInit(); }

public interface IUpdating : IGameSystem { void OnUpdate(); }

public interface IFixedUpdating : IGameSystem { void OnFixedUpdate(); }

public interface IDisposing : IGameSystem { void OnDispose(); }

/// <summary>
/// Base of every game system. The three shared records are injected at start-up, before any OnInit runs.
/// </summary>
public abstract class GameSystem : Component
{
    [NonCopied] protected internal PlayerData player = null!;
    [NonCopied] protected internal GameConfig config = null!;
    [NonCopied] protected internal GameData game = null!;
}

/// <summary>A system bound to the one screen of class T; the binding is made in its own Start, before Bootstrap's.</summary>
public abstract class GameSystemWithScreen<T> : GameSystem where T : UIScreen
{
    [NonCopied] protected internal T screen = null!;

    protected override void Start() => screen = UIManager.GetUIScreen<T>();
}
