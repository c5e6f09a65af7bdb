using Gunwright.Engine.Replay;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Services;

namespace Gunwright.Game.Progress;

/// <summary>
/// Owns the player's progress: one in-memory record, written to the device on every
/// change and read back once at start-up; also the level templates and the live level,
/// under which everything a level spawns is placed.
/// </summary>
public sealed class GameData : Behaviour, IHashedState
{
    /// <summary>Development switch: start every run from a fresh record.</summary>
    public bool ClearUserData;

    /// <summary>Every level, in the order they are played. Must hold at least one.</summary>
    public Template[] levelTemplates = [];

    /// <summary>The live level instance; none before the first spawn.</summary>
    [NonSerialized] public SceneObject? CurrentLvl;

    [NonSerialized] private UserData userData = new();
    [NonSerialized] private bool initialised;

    // Nothing raises it: every save stamps the record with 0.
    private const int USER_DATA_VERSION = 0;

    public static GameData Instance => Singleton<GameData>.Instance;

    /// <summary>Not part of the record, never saved.</summary>
    public int Score { get; set; }

    public int Level
    {
        get => userData.level;
        set => Store(ref userData.level, value);
    }

    public int Zone
    {
        get => userData.zone;
        set => Store(ref userData.zone, value);
    }

    public int BestScore
    {
        get => userData.bestScore;
        set => Store(ref userData.bestScore, value);
    }

    public int Attempt
    {
        get => userData.attempt;
        set => Store(ref userData.attempt, value);
    }

    public bool Sound
    {
        get => userData.sound;
        set => Store(ref userData.sound, value);
    }

    public bool Vibration
    {
        get => userData.vibration;
        set => Store(ref userData.vibration, value);
    }

    public int LevelNumTemplates
    {
        get => userData.levelNumTemplate;
        set => Store(ref userData.levelNumTemplate, value);
    }

    public int Money
    {
        get => userData.money;
        set => Store(ref userData.money, value);
    }

    public int SpeedLevel
    {
        get => userData.speedLvl;
        set => Store(ref userData.speedLvl, value);
    }

    public int HealthLevel
    {
        get => userData.healthLvl;
        set => Store(ref userData.healthLvl, value);
    }

    public int IncomeLevel
    {
        get => userData.incomeLvl;
        set => Store(ref userData.incomeLvl, value);
    }

    /// <summary>Stamps the version and writes the whole record.</summary>
    public void SaveUserData()
    {
        userData.dataVersion = USER_DATA_VERSION;
        VeltoGen.SaveUserData(UserData.USER_DATA_KEY, userData);
    }

    private void Store<T>(ref T field, T value)
    {
        field = value;
        SaveUserData();
    }

    // Runs as the scene starts, before any first-frame step, so the first level is spawned
    // from the loaded record.
    protected override void OnEnable()
    {
        if (initialised) return;
        initialised = true;
        if (ClearUserData)
        {
            userData = new UserData();
            VeltoGen.SaveUserData(UserData.USER_DATA_KEY, userData);
        }
        Init();
    }

    private void Init()
    {
        VeltoGen.Init();
        LoadUserData();
    }

    private void LoadUserData()
    {
        for (int miss = 0; ; miss++)
        {
            var stored = ReadStoredRecord();
            if (stored != null)
            {
                CopyFrom(stored);
                return;
            }
            // Written and still not readable: the storage is broken, and looping would hang.
            if (miss == 1)
                throw new InvalidOperationException(
                    $"the progress record {UserData.USER_DATA_KEY} could not be written and read back");
            SaveUserData();
        }
    }

    /// <summary>The stored record; none when there is no file, or when it was unreadable and moved aside.</summary>
    private UserData? ReadStoredRecord()
    {
        try
        {
            return VeltoGen.GetUserData<UserData>(UserData.USER_DATA_KEY);
        }
        catch (RecordFormatException e)
        {
            string keptAs = PersistentStorage.Current.MoveAside(e.Path);
            Simulation.Log.Warning(
                $"the progress record could not be read ({e.Message}); it was kept as {keptAs} and play starts from a fresh record");
            return null;
        }
    }

    // The fields the game uses come over; the unused counters and the version keep their
    // in-memory values, and one save leaves the file equal to the record.
    private void CopyFrom(UserData stored)
    {
        userData.speedLvl = stored.speedLvl;
        userData.healthLvl = stored.healthLvl;
        userData.incomeLvl = stored.incomeLvl;
        userData.money = stored.money;
        userData.levelNumTemplate = stored.levelNumTemplate;
        userData.level = stored.level;
        userData.zone = stored.zone;
        userData.bestScore = stored.bestScore;
        userData.attempt = stored.attempt;
        userData.sound = stored.sound;
        userData.vibration = stored.vibration;
        SaveUserData();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) return;
        var social = Simulation.Services.Get<ISocialAppEvents>();
        if (social.IsInitialized) social.ActivateApp();
        else social.Initialize(social.ActivateApp);
    }

    void IHashedState.AddState(ref StateHash hash)
    {
        hash.Add(Level);
        hash.Add(Attempt);
        hash.Add(LevelNumTemplates);
        hash.Add(Money);
        hash.Add(SpeedLevel);
        hash.Add(HealthLevel);
        hash.Add(IncomeLevel);
        hash.Add(Score);
    }
}
