using System.Text.Json.Serialization;

namespace Gunwright.Game.Progress;

/// <summary>
/// The progress record as it is stored: its members, their order and the one renamed
/// member ("levelNumPrefab") are the file format, so they change only with a migration.
/// </summary>
public sealed class UserData : SecureData
{
    public const string USER_DATA_KEY = "USER_DATA";

    public int level = 1;
    public int questionIndex;
    public int questionIndexObstacle;
    public int zone = 1;
    public int bestScore;
    public int attempt = 1;
    public int money;
    public bool sound = true;
    public bool vibration = true;
    public int countShown = 1;

    [JsonPropertyName("levelNumPrefab")]
    public int levelNumTemplate;

    public int speedLvl;
    public int healthLvl;
    public int incomeLvl;
}
