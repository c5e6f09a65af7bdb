using System.Globalization;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Services;

/// <summary>
/// The game's one door to the analytics and social-network services: starting them,
/// freezing game time while the social network's screen covers the game, one call per
/// kind of event, and the storage calls under the names the rest of the game uses.
/// </summary>
public static class VeltoGen
{
    /// <summary>While true, every event also goes to the debug log.</summary>
    public static bool isDebugOn = true;

    private static ISocialAppEvents Social => Simulation.Current.Services.Get<ISocialAppEvents>();

    private static IAnalytics Analytics => Simulation.Current.Services.Get<IAnalytics>();

    private static Log Log => Simulation.Current.Log;

    /// <summary>Starts the social network's app events (or tells it the app is active again), then analytics.</summary>
    public static void Init()
    {
        var social = Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
        }
        else
        {
            // The service calls back later, maybe while another world is current on this
            // thread; the calls belong to the world that started it.
            var sim = Simulation.Current;
            social.Initialize(
                () => { using (sim.MakeCurrent()) InitCallback(); },
                isGameShown => { using (sim.MakeCurrent()) OnHideGame(isGameShown); });
        }
        Analytics.Initialize();
    }

    private static void InitCallback()
    {
        var social = Social;
        if (social.IsInitialized) social.ActivateApp();
        else Log.Info("Failed to Initialize the social SDK");
    }

    private static void OnHideGame(bool isGameShown) =>
        Simulation.Current.Time.TimeScale = isGameShown ? 1f : 0f;

    public static void FireRoundStartEvent(int level, int attempt) =>
        FireRoundEvent(ProgressionStatus.Start, "round_start", level, attempt);

    public static void FireRoundEndEvent(int level, int attempt) =>
        FireRoundEvent(ProgressionStatus.Complete, "round_end", level, attempt);

    public static void FireRoundFailEvent(int level, int attempt) =>
        FireRoundEvent(ProgressionStatus.Fail, "round_fail", level, attempt);

    public static void FireSingleEvent(string singleEvent)
    {
        Analytics.DesignEvent(singleEvent);
        Social.LogAppEvent(singleEvent);
        if (isDebugOn) Log.Info(singleEvent);
    }

    /// <summary>A design event with a value; the log line names the event only.</summary>
    public static void FireSingleEvent(string singleEvent, float eventValue)
    {
        Analytics.DesignEvent(singleEvent, eventValue);
        Social.LogAppEvent(singleEvent, eventValue);
        if (isDebugOn) Log.Info(singleEvent);
    }

    public static void SavePrefData(string key, int value) => SettingsUtils.SaveToPref(key, value);

    public static string GetPrefStringData(string key) => SettingsUtils.GetStringFromPrefs(key);

    public static int GetPrefIntData(string key) => SettingsUtils.GetIntFromPrefs(key);

    public static void SaveUserData<T>(string key, T value) => SettingsUtils.Save(key, value);

    public static T? GetUserData<T>(string key) => SettingsUtils.Load<T>(key);

    private static void FireRoundEvent(ProgressionStatus status, string eventName, int level, int attempt)
    {
        Analytics.ProgressionEvent(status, level.ToString("00000", CultureInfo.InvariantCulture));
        var parameters = new KeyValuePair<string, object>[]
        {
            new("level", level),
            new("attempt", attempt),
        };
        Social.LogAppEvent(eventName, parameters: parameters);
        if (isDebugOn) Log.Info(string.Format(CultureInfo.InvariantCulture, eventName + " {0} {1}", level, attempt));
    }
}
