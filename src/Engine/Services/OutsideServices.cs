using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Services;

/// <summary>
/// The stand-ins for the outside services, installed together in a simulation's
/// services so that game code finds each by its interface.
/// </summary>
public sealed class OutsideServices
{
    private OutsideServices(IServiceEventSink sink)
    {
        Sink = sink;
        Haptics = new LocalHaptics(sink);
        Analytics = new LocalAnalytics(sink);
        Social = new LocalSocialAppEvents(sink);
        Publisher = new LocalPublisherEvents(sink);
    }

    public IServiceEventSink Sink { get; }
    public LocalHaptics Haptics { get; }
    public LocalAnalytics Analytics { get; }
    public LocalSocialAppEvents Social { get; }
    public LocalPublisherEvents Publisher { get; }

    /// <summary>Stand-ins that report every call to <paramref name="sink"/>.</summary>
    public static OutsideServices Install(Simulation sim, IServiceEventSink sink)
    {
        var set = new OutsideServices(sink);
        sim.Services.Set<IHaptics>(set.Haptics);
        sim.Services.Set<IAnalytics>(set.Analytics);
        sim.Services.Set<ISocialAppEvents>(set.Social);
        sim.Services.Set<IPublisherEvents>(set.Publisher);
        return set;
    }

    /// <summary>Stand-ins that note each call in the data folder's event log and the debug log; the storage must be installed first.</summary>
    public static OutsideServices InstallLocal(Simulation sim)
    {
        var storage = sim.Services.Get<PersistentStorage>();
        return Install(sim, new EventLogFile(sim, storage.FullPath(EventLogFile.FileName), storage));
    }

    /// <summary>Stand-ins that keep every call in memory, in order.</summary>
    public static ServiceRecorder InstallRecording(Simulation sim)
    {
        var recorder = new ServiceRecorder();
        recorder.Services = Install(sim, recorder);
        return recorder;
    }
}
