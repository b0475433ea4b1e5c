using VoxelEngine;

namespace Tobrin;

/// <summary>One state: its systems in scene order, the screens it opens, and whether it re-initialises on every entry.</summary>
public sealed class GameState
{
    public IGameSystem?[] Systems { get; }
    public IUpdating[] UpdateSystems { get; private set; } = [];
    public IFixedUpdating[] FixedUpdateSystems { get; private set; } = [];
    public bool IsInited { get; private set; }
    public EGamestate[] AdditionalScreens { get; }
    public EGamestate Type { get; }
    public bool isRestarting;
    /// <summary>As its description declares them.</summary>
    public StateTraits Traits { get; init; }

    public GameState(EGamestate type, bool isRestarting, EGamestate[] additionalScreens, IReadOnlyList<Component?> systems)
    {
        Systems = new IGameSystem?[systems.Count];
        for (int i = 0; i < systems.Count; i++) Systems[i] = systems[i] as IGameSystem;
        AdditionalScreens = additionalScreens ?? [];
        this.isRestarting = isRestarting;
        Type = type;
        Setup();
    }

    /// <summary>The per-frame lists are fixed here, so the frame loop only walks arrays.</summary>
    public void Setup()
    {
        UpdateSystems = [.. Systems.OfType<IUpdating>()];
        FixedUpdateSystems = [.. Systems.OfType<IFixedUpdating>()];
    }

    public void Activate(bool openScreen)
    {
        if (openScreen)
        {
            UIManager.OpenScreen(Type);
            foreach (var s in AdditionalScreens) UIManager.OpenScreenAdditionaly(s);
        }
        // A change requested inside OnInit nests here; this state is still marked initialised afterwards.
        if (isRestarting || !IsInited)
        {
            Perform<IIniting>();
            IsInited = true;
        }
    }

    /// <summary>Only a restarting state disposes; screens are left for the next state to replace.</summary>
    public void Deactivate()
    {
        if (!isRestarting || !IsInited) return;
        Perform<IDisposing>();
        IsInited = false;
    }

    public void Perform<T>() where T : IGameSystem
    {
        foreach (var s in Systems) s.PerformAction<T>();
    }
}
