using Gunwright.Engine.Replay;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Services;
using Gunwright.Game.UI;

namespace Gunwright.Game.Progress;

/// <summary>
/// Owns the player's progress: one in-memory record, written to the device on every
/// change and read back once at start-up; also the level templates and the live level,
/// under which everything a level spawns is placed. What one action changes together (a
/// win, a purchase) is one save, so a crash leaves the record before the action or after
/// it, never half of it. A save that fails leaves play going on from memory; the storage
/// tells the player once.
/// </summary>
public sealed partial class GameData : Behaviour, IHashedState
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

    /// <summary>Levels won in this run; not part of the record.</summary>
    public int LevelsWon { get; private set; }

    /// <summary>Stamps the version and writes the whole record; false when it did not reach its file (already reported).</summary>
    public bool SaveUserData()
    {
        userData.dataVersion = USER_DATA_VERSION;
        try
        {
            VeltoGen.SaveUserData(UserData.USER_DATA_KEY, userData);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PersistentStorage.Current.ReportSaveFailure("the progress record", e);
            return false;
        }
    }

    /// <summary>
    /// A won level, in one save: one more attempt, the next template (the spawn goes round
    /// to the first after the last), the next level number.
    /// </summary>
    public void RecordWin()
    {
        userData.attempt = RecordRanges.Saturating(userData.attempt, 1);
        userData.levelNumTemplate = RecordRanges.Saturating(userData.levelNumTemplate, 1);
        userData.level = RecordRanges.Saturating(userData.level, 1);
        LevelsWon++;
        SaveUserData();
    }

    /// <summary>A lost level: one more attempt.</summary>
    public void RecordLoss() => Attempt = RecordRanges.Saturating(userData.attempt, 1);

    /// <summary>Coins credited (taken, when negative), held at the ends of the type instead of wrapping.</summary>
    public void AddMoney(int count) => Money = RecordRanges.Saturating(userData.money, count);

    /// <summary>Coins taken, never below none.</summary>
    public void RemoveMoney(int count) => Money = (int)Math.Clamp((long)userData.money - count, 0L, int.MaxValue);

    /// <summary>
    /// One upgrade bought, in one save: its level raised and its price taken. False, with
    /// nothing changed, when the coins do not cover the price or the level is at its end.
    /// </summary>
    public bool Purchase(TypeUpdate kind, int price)
    {
        ref int level = ref UpgradeLevel(kind);
        if (price < 0 || userData.money < price || !RecordRanges.CanRaise(level)) return false;
        level++;
        userData.money -= price;
        SaveUserData();
        return true;
    }

    private ref int UpgradeLevel(TypeUpdate kind)
    {
        switch (kind)
        {
            case TypeUpdate.Speed: return ref userData.speedLvl;
            case TypeUpdate.Hp: return ref userData.healthLvl;
            default: return ref userData.incomeLvl;
        }
    }

    private void Store<T>(ref T field, T value)
    {
        field = value;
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
