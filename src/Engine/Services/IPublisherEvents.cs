namespace Gunwright.Engine.Services;

/// <summary>The publisher's analytics of levels.</summary>
public interface IPublisherEvents
{
    void LevelStarted(int levelNumber);

    void LevelFailed();

    void LevelCompleted();
}
