namespace Gunwright.Engine.Services;

/// <summary>Haptics on a machine without any: each haptic is noted instead of felt.</summary>
public sealed class LocalHaptics(IServiceEventSink sink) : IHaptics
{
    public void Play(HapticKind kind) =>
        sink.Record(new(ServiceEvent.HapticsService, "play") { Haptic = kind });
}

/// <summary>Analytics kept on this machine: each event is noted, nothing is sent.</summary>
public sealed class LocalAnalytics(IServiceEventSink sink) : IAnalytics
{
    public void Initialize() => sink.Record(new(ServiceEvent.AnalyticsService, "initialize"));

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        sink.Record(new(ServiceEvent.AnalyticsService, "progression") { Status = status, Name = progression });

    public void DesignEvent(string name) => sink.Record(new(ServiceEvent.AnalyticsService, "design") { Name = name });

    public void DesignEvent(string name, float value) =>
        sink.Record(new(ServiceEvent.AnalyticsService, "design") { Name = name, Value = value });
}

/// <summary>The publisher's level analytics kept on this machine.</summary>
public sealed class LocalPublisherEvents(IServiceEventSink sink) : IPublisherEvents
{
    public void LevelStarted(int levelNumber) =>
        sink.Record(new(ServiceEvent.PublisherService, "level_started") { Level = levelNumber });

    public void LevelFailed() => sink.Record(new(ServiceEvent.PublisherService, "level_failed"));

    public void LevelCompleted() => sink.Record(new(ServiceEvent.PublisherService, "level_completed"));
}
