using VoxelEngine;

namespace VoxelRunner;

/// <summary>Passes events on and keeps them for the replay of the level being played.</summary>
public sealed class RecordingAnalytics(IAnalytics inner) : IAnalytics
{
    public IAnalytics Inner { get; } = inner;
    public List<RecordedEvent> Events { get; } = [];

    public void Report(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        Events.Add(new RecordedEvent(eventName, ReplayFile.ParametersJson(parameters)));
        Inner.Report(eventName, parameters);
    }

    public void Flush() => Inner.Flush();
}
