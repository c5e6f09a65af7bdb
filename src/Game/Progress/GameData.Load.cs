using Gunwright.Engine.Storage;
using Gunwright.Game.Services;

namespace Gunwright.Game.Progress;

public sealed partial class GameData
{
    // Runs as the scene starts, before any first-frame step, so the first level is spawned
    // from the loaded record.
    protected override void OnEnable()
    {
        if (initialised) return;
        initialised = true;
        if (ClearUserData)
        {
            userData = new UserData();
            SaveUserData();
        }
        Init();
    }

    private void Init()
    {
        VeltoGen.Init();
        LoadUserData();
    }

    /// <summary>
    /// The stored record, checked field by field; a first start writes the defaults and
    /// reads them back. A record that cannot be read keeps its bytes (the storage moves it
    /// aside, or leaves it in place and writes nothing this run) and play starts from the
    /// defaults in memory; so does a folder that cannot be written.
    /// </summary>
    private void LoadUserData()
    {
        var stored = ReadStoredRecord(out bool unreadable);
        if (stored == null)
        {
            if (!SaveUserData() || unreadable) return;
            stored = ReadStoredRecord(out _);
            if (stored == null)
            {
                Simulation.Log.Error($"the progress record {UserData.USER_DATA_KEY} was written but could not be read back; play goes on from memory");
                return;
            }
        }
        CopyFrom(stored);
    }

    /// <summary>The stored record; none when there is no file, or when it could not be read (<paramref name="unreadable"/>).</summary>
    private UserData? ReadStoredRecord(out bool unreadable)
    {
        unreadable = false;
        try
        {
            return VeltoGen.GetUserData<UserData>(UserData.USER_DATA_KEY);
        }
        catch (RecordReadException e)
        {
            unreadable = true;
            var storage = PersistentStorage.Current;
            storage.KeepUnreadable(e, "the progress record");
            // Progress left in place may be sound once the player can read it again: nothing
            // of this run (stats derived from a fresh record included) may be written over it.
            if (storage.IsLeftAlone(e.Path)) storage.RefuseWrites($"the progress record {e.Path} could not be read, so it is left as it is");
            return null;
        }
    }

    // The fields the game uses come over, each in its sound range; the unused counters and
    // the version keep their in-memory values, and one save leaves the file equal to the record.
    private void CopyFrom(UserData stored)
    {
        RecordRanges.Check(stored, levelTemplates.Length, SettingsUtils.PathOf(UserData.USER_DATA_KEY), Simulation.Log);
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
}
