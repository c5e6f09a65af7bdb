namespace Gunwright.Engine.Services;

/// <summary>Keeps every service call in the order made, across all services, for tests to read.</summary>
public sealed class ServiceRecorder : IServiceEventSink
{
    private readonly List<ServiceEvent> events = new();

    public IReadOnlyList<ServiceEvent> Events => events;

    /// <summary>The stand-ins that report here, once installed.</summary>
    public OutsideServices Services { get; internal set; } = null!;

    public IEnumerable<ServiceEvent> Of(string service) => events.Where(e => e.Service == service);

    public void Record(ServiceEvent serviceEvent) => events.Add(serviceEvent);

    public void Clear() => events.Clear();
}
