using System.Globalization;
using System.Text;

namespace Gunwright.Engine.Services;

/// <summary>
/// One call made to an outside service, as the stand-in services note it: which service,
/// which call, and whatever the call carried. Two events are equal when all of that is,
/// parameters compared entry by entry in order.
/// </summary>
public sealed record ServiceEvent(string Service, string Call)
{
    public const string HapticsService = "haptics";
    public const string AnalyticsService = "analytics";
    public const string SocialService = "social";
    public const string PublisherService = "publisher";

    public string? Name { get; init; }
    public float? Value { get; init; }
    public ProgressionStatus? Status { get; init; }
    public HapticKind? Haptic { get; init; }
    public int? Level { get; init; }
    public IReadOnlyList<KeyValuePair<string, object>>? Parameters { get; init; }

    public bool Equals(ServiceEvent? other) =>
        other is not null
        && Service == other.Service && Call == other.Call && Name == other.Name && Value == other.Value
        && Status == other.Status && Haptic == other.Haptic && Level == other.Level
        && SameParameters(Parameters, other.Parameters);

    public override int GetHashCode() => HashCode.Combine(Service, Call, Name, Value, Status, Haptic, Level);

    /// <summary>One line for a debug log: "[analytics] progression Fail 00042".</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        text.Append('[').Append(Service).Append("] ").Append(Call);
        if (Haptic is HapticKind kind) text.Append(' ').Append(kind);
        if (Status is ProgressionStatus status) text.Append(' ').Append(status);
        if (Level is int level) text.Append(' ').Append(level.ToString(CultureInfo.InvariantCulture));
        if (Name != null) text.Append(' ').Append(Name);
        if (Value is float value) text.Append(' ').Append(value.ToString(CultureInfo.InvariantCulture));
        if (Parameters != null)
        {
            foreach (var (key, v) in Parameters)
                text.Append(' ').Append(key).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private static bool SameParameters(IReadOnlyList<KeyValuePair<string, object>>? a, IReadOnlyList<KeyValuePair<string, object>>? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].Key != b[i].Key || !Equals(a[i].Value, b[i].Value)) return false;
        return true;
    }
}

/// <summary>Where the stand-in services send the calls they receive.</summary>
public interface IServiceEventSink
{
    void Record(ServiceEvent serviceEvent);
}
