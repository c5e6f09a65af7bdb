namespace Gunwright.Engine.Services;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>The analytics service: how far players get and what they do.</summary>
public interface IAnalytics
{
    void Initialize();

    /// <summary>A stage of play (named by <paramref name="progression"/>) started, completed or failed.</summary>
    void ProgressionEvent(ProgressionStatus status, string progression);

    void DesignEvent(string name);

    void DesignEvent(string name, float value);
}
