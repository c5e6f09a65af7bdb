namespace Gunwright.Engine.Services;

/// <summary>The social network's app-event service.</summary>
public interface ISocialAppEvents
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the service. <paramref name="onInitComplete"/> runs when it has tried, whether
    /// or not it succeeded (ask <see cref="IsInitialized"/>). <paramref name="onGameVisibility"/>
    /// is told false when the service's own screen covers the game and true when it is gone.
    /// </summary>
    void Initialize(Action onInitComplete, Action<bool>? onGameVisibility = null);

    /// <summary>The application came to the foreground.</summary>
    void ActivateApp();

    /// <summary>One app event; the parameters keep their order.</summary>
    void LogAppEvent(string name, float? valueToSum = null, IReadOnlyList<KeyValuePair<string, object>>? parameters = null);
}
