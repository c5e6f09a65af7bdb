namespace Gunwright.Engine.Services;

/// <summary>
/// The social network's app events kept on this machine. Initialising succeeds at once
/// and calls back before returning, unless <see cref="FailInitialization"/> is set, which
/// lets a run or a test see how the game copes with a service that will not start.
/// </summary>
public sealed class LocalSocialAppEvents(IServiceEventSink sink) : ISocialAppEvents
{
    private Action<bool>? onGameVisibility;

    public bool FailInitialization { get; set; }

    public bool IsInitialized { get; private set; }

    public void Initialize(Action onInitComplete, Action<bool>? onGameVisibility = null)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        sink.Record(new(ServiceEvent.SocialService, "initialize"));
        IsInitialized = !FailInitialization;
        this.onGameVisibility = onGameVisibility;
        onInitComplete();
    }

    public void ActivateApp() => sink.Record(new(ServiceEvent.SocialService, "activate_app"));

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyList<KeyValuePair<string, object>>? parameters = null) =>
        sink.Record(new(ServiceEvent.SocialService, "log_app_event")
        {
            Name = name,
            Value = valueToSum,
            // A copy, so a caller reusing its map cannot rewrite what was logged.
            Parameters = parameters?.ToArray(),
        });

    /// <summary>What the service does when its own screen covers (false) or uncovers (true) the game.</summary>
    public void ReportGameVisibility(bool isGameShown) => onGameVisibility?.Invoke(isGameShown);
}
