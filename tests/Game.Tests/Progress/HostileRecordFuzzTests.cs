/*
 * Puts damaged progress records, stats files and preferences into a data folder, starts the game
 * over them, and checks what is left on disk. Most tests share one path: a case builds its bytes
 * from a good file's text, Put writes them, Start runs the loading code on its own thread, and the
 * checks then look at the copy kept aside, the log and the files now in place. The damage has to
 * be on disk before Start, because that is when the files are read. The last tests cover the
 * preferences, a whole running game and leftovers of interrupted saves.
 */
using System.Text;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Progress;

/// <summary>
/// Hand-made bad progress records and stats files: each one either loads or is kept aside
/// whole while the game starts from defaults; the start never fails.
/// </summary>
public sealed class HostileRecordFuzzTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own data
    /// folder and sees no copies kept aside by another.
    /// </summary>
    private readonly ProgressStartFuzz start = new();

    public void Dispose() => start.Dispose();

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The builder is given its final size first, so the ten-megabyte cases do not grow it step by
    /// step. Repeat("[", 10000) gives 10000 bytes.
    /// </summary>
    private static byte[] Repeat(string s, int times) => Text(new StringBuilder(s.Length * times).Insert(0, s, times).ToString());

    /// <summary>
    /// Parts are joined as bytes, not as text, so that invalid UTF-8 can sit in the middle of
    /// otherwise valid JSON.
    /// </summary>
    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private const int TenMegabytes = 10 * 1024 * 1024;

    /// <summary>Name, bytes, and whether the file must be kept aside (false: it must load).</summary>
    private static readonly (string Name, Func<string, byte[]> Bytes, bool Aside)[] Cases =
    [
        ("empty", _ => [], true),
        ("whitespace", _ => Text(" \n\t "), true),
        ("truncated", good => Text(good[..(good.Length / 2)]), true),
        ("last brace missing", good => Text(good.TrimEnd()[..^1]), true),
        ("null", _ => Text("null"), true),
        ("an array", _ => Text("[1,2,3]"), true),
        ("an empty array", _ => Text("[]"), true),
        ("a string", _ => Text("\"USER_DATA\""), true),
        ("a number", _ => Text("42"), true),
        ("an empty object", _ => Text("{}"), false),
        ("nested arrays 10000 deep", _ => Join(Text("{\"level\":"), Repeat("[", 10000), Repeat("]", 10000), Text("}")), true),
        ("nested objects 10000 deep in an unknown member", _ => Join(Text("{\"wings\":"), Repeat("{\"a\":", 10000), Text("1"), Repeat("}", 10000), Text("}")), true),
        ("a number of 400 digits", good => Text(good.Replace("\"money\":0", "\"money\":" + new string('9', 400)).Replace("\"Health\": 0", "\"Health\": " + new string('9', 400))), true),
        ("1e400", good => Text(good.Replace("\"money\":0", "\"money\":1e400").Replace("\"Speed\": 0", "\"Speed\": 1e400")), true),
        ("a float past its range", _ => Text("{\"_PlayerComponent\":{\"Speed\":1e39},\"money\":1e39}"), true),
        ("a fraction where a whole number goes", _ => Text("{\"level\":1.5,\"_PlayerComponent\":{\"Health\":1.5}}"), true),
        ("a negative", _ => Text("{\"level\":-5,\"_PlayerComponent\":{\"Health\":-5}}"), false),
        ("a string for a number", _ => Text("{\"level\":\"12\",\"_PlayerComponent\":{\"Health\":\"100\"}}"), true),
        ("a number for a flag", _ => Text("{\"sound\":1,\"_PlayerComponent\":{\"Speed\":true}}"), true),
        ("null for a number", _ => Text("{\"level\":null,\"_PlayerComponent\":{\"Health\":null}}"), true),
        ("the stats as a number", _ => Text("{\"_PlayerComponent\":5,\"level\":[]}"), true),
        ("the stats as null", _ => Text("{\"_PlayerComponent\":null}"), false),
        ("NaN", _ => Text("{\"money\":NaN,\"_PlayerComponent\":{\"Speed\":NaN}}"), true),
        ("the float as a named constant", _ => Text("{\"_PlayerComponent\":{\"Speed\":\"NaN\"},\"money\":\"Infinity\"}"), true),
        ("a member written twice", good => Text(good.Replace("{", "{\"money\":7,\"_PlayerComponent\":{},", StringComparison.Ordinal)), false),
        ("invalid UTF-8 outside strings", _ => [0xFF, 0xFE, 0xFD, 0x7B, 0x7D], true),
        // Unknown members are skipped unread, so these load and the next save writes them out.
        ("invalid UTF-8 in an unknown member's value", _ => Join(Text("{\"note\":\""), [0xC3, 0x28, 0xFF], Text("\",\"level\":2}")), false),
        ("invalid UTF-8 in a member's name", _ => Join(Text("{\""), [0xED, 0xA0, 0x80], Text("\":1}")), false),
        ("a byte-order mark alone", _ => [0xEF, 0xBB, 0xBF], true),
        ("UTF-16 with its mark", good => Join([0xFF, 0xFE], Encoding.Unicode.GetBytes(good)), true),
        ("4096 zero bytes, as a disk may leave after a power cut", _ => new byte[4096], true),
        ("a zero byte after the record", good => Join(Text(good), [0]), true),
        ("two records", good => Text(good + good), true),
        ("a comment and a trailing comma", _ => Text("{/* kept */\"level\":3,}"), false),
        ("10 MB of noise", _ => Noise(TenMegabytes), true),
        ("10 MB of opening brackets", _ => Repeat("[", TenMegabytes), true),
        ("10 MB inside an unknown member", _ => Join(Text("{\"level\":2,\"pad\":\""), Repeat("x", TenMegabytes), Text("\"}")), false),
    ];

    /// <summary>
    /// The fixed seed gives the same noise on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Only the names go to xUnit, as plain strings it can show and tell apart; the delegates that
    /// make the bytes are looked up again through Case.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Select(c => c.Name));

    /// <summary>
    /// Single throws when a name is missing or used twice, so names in the table must be unique and
    /// the names in InlineData must match it exactly.
    /// </summary>
    private static (string Name, Func<string, byte[]> Bytes, bool Aside) Case(string name) => Cases.Single(c => c.Name == name);

    /// <summary>A played record as the game writes it, and stats as the game writes them.</summary>
    private static string GoodRecord => Encoding.UTF8.GetString(RecordJson.ToUtf8(new UserData()));

    /// <summary>
    /// The stats are indented while the record is compact, which is why cases replace both
    /// "\"money\":0" and "\"Health\": 0" with its space: each pattern fits the spacing of one of
    /// the two files. A change of either layout would leave the good text undamaged.
    /// </summary>
    private static string GoodStats => RecordJson.ToText(new JsonSave(), indented: true);

    /// <summary>
    /// Runs the whole table against the progress record, with no stats file present.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_hostile_progress_record_never_stops_the_start(string name)
    {
        var (_, bytes, aside) = Case(name);
        // The bytes are held in a variable because the copy kept aside is later compared with them
        // one by one.
        byte[] bad = bytes(GoodRecord);
        start.Put(start.RecordPath, bad);
        var outcome = start.Start(name);
        // The check returns true when exactly one copy was kept aside, and throws by itself if
        // that copy differs from the input or no log line names both paths. Comparing with the
        // flag also catches a file that was refused but should have loaded.
        Assert.Equal(aside, ProgressStartFuzz.CheckKeptOrLoaded(outcome, start.RecordPath, bad, name));
        // Only a refused record has a known outcome, the defaults. Records that load differ from
        // case to case, so their values are not compared here.
        if (aside)
        {
            Assert.Equal((1, 0, 1, true), (outcome.Data.Level, outcome.Data.Money, outcome.Data.Attempt, outcome.Data.Sound));
            // Start assigns Money to itself to cause a save, so the path that held the bad file
            // must now hold a default record, character for character.
            Assert.Equal(GoodRecord, File.ReadAllText(start.RecordPath));
        }
        start.CheckGoodFilesNow(name);
    }

    /// <summary>
    /// The same table against the stats file, which LoadComponent reads; here the good text handed
    /// to the cases is the indented one.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_hostile_stats_file_never_stops_the_start(string name)
    {
        var (_, bytes, aside) = Case(name);
        byte[] bad = bytes(GoodStats);
        start.Put(start.StatsPath, bad);
        var outcome = start.Start(name);
        Assert.Equal(aside, ProgressStartFuzz.CheckKeptOrLoaded(outcome, start.StatsPath, bad, name));
        if (aside)
        {
            // A refused stats file must be reported as empty by LoadComponent, and the save that
            // Start makes right after it must write default stats in its place.
            Assert.True(outcome.StatsEmpty);
            Assert.Equal(GoodStats, File.ReadAllText(start.StatsPath));
        }
        start.CheckGoodFilesNow(name);
    }

    /// <summary>
    /// These must name the same files as RecordPath and StatsPath, since CheckGoodFilesNow reads
    /// those two after each start.
    /// </summary>
    public static TheoryData<string> RecordPlaces() => new(["data/USER_DATA.json", "playerData/PLAYER_COMPONENT.json"]);

    /// <summary>
    /// CheckKeptOrLoaded compares file bytes, so this test looks at the folder's content itself.
    /// KeptAside lists folders as well as files, which lets it find the moved one.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordPlaces))]
    public void A_folder_where_a_record_goes_is_kept_aside_with_what_it_holds(string relative)
    {
        string path = Path.Combine(start.Folder, relative);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
        var outcome = start.Start(relative);
        string kept = Assert.Single(ProgressStartFuzz.KeptAside(path));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(kept, "inside.txt")));
        Assert.Contains(outcome.Log, m => m.Contains(path) && m.Contains(Path.GetFileName(kept)));
        // File.Exists is false for a folder, so this shows that a real file has taken the folder's
        // place.
        Assert.True(File.Exists(path));
        start.CheckGoodFilesNow(relative);
    }

    /// <summary>
    /// Here the obstacle is one level higher: a plain file has the name of the folder the record
    /// needs, so the folder cannot be created until the file is moved.
    /// </summary>
    [Theory]
    [InlineData("data")]
    [InlineData("playerData")]
    public void A_file_where_a_records_folder_goes_is_kept_aside(string relative)
    {
        string path = Path.Combine(start.Folder, relative);
        start.Put(path, Text("not a folder"));
        var outcome = start.Start(relative);
        // The blocking file has no extension, so the mark comes at the end of its name, as in
        // "data.corrupt-…", and the copy lies in the data folder itself.
        string kept = Assert.Single(Directory.GetFiles(start.Folder, relative + ".corrupt-*"));
        Assert.Equal("not a folder", File.ReadAllText(kept));
        Assert.Contains(outcome.Log, m => m.Contains(path) && m.Contains(Path.GetFileName(kept)));
        start.CheckGoodFilesNow(relative);
    }

    /// <summary>A file too large to read whole, made sparse so that it costs no disk.</summary>
    [Theory]
    [MemberData(nameof(RecordPlaces))]
    public void A_record_of_three_gigabytes_is_kept_aside_unread(string relative)
    {
        string path = Path.Combine(start.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // SetLength extends the file without writing its content, and the using closes it before
        // the start needs to move it. 3L << 30 is 3221225472 bytes, more than a byte array can
        // hold; without the L the shift would overflow int to a negative number.
        using (var huge = File.Create(path)) huge.SetLength(3L << 30);
        var outcome = start.Start(relative);
        string kept = Assert.Single(ProgressStartFuzz.KeptAside(path));
        // The length stands in for a comparison of content, which would mean reading three
        // gigabytes.
        Assert.Equal(3L << 30, new FileInfo(kept).Length);
        Assert.Contains(outcome.Log, m => m.Contains(path) && m.Contains(Path.GetFileName(kept)) && m.Contains("too large"));
        start.CheckGoodFilesNow(relative);
    }

    [Theory]
    [MemberData(nameof(RecordPlaces))]
    public void A_record_linked_to_an_endless_device_is_kept_aside(string relative)
    {
        // On a system without this device the test ends here and passes with nothing checked.
        if (!File.Exists("/dev/zero")) return;
        string path = Path.Combine(start.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Reading the device yields zeros without end, so a reader that waits for the end of the
        // file would hang or run out of memory. Start's time limit turns a hang into a failure.
        File.CreateSymbolicLink(path, "/dev/zero");
        var outcome = start.Start(relative);
        string kept = Assert.Single(ProgressStartFuzz.KeptAside(path));
        // The link itself must have been moved; a copy of what it points to would have no link
        // target.
        Assert.Equal("/dev/zero", new FileInfo(kept).LinkTarget);
        Assert.Contains(outcome.Log, m => m.Contains(Path.GetFileName(kept)) && m.Contains("too large"));
        start.CheckGoodFilesNow(relative);
    }

    [Fact]
    public void A_folder_or_unfinished_saves_in_the_place_of_the_preferences_do_not_stop_saving_them()
    {
        string prefs = Path.Combine(start.Folder, PersistentStorage.PreferencesFileName);
        Directory.CreateDirectory(prefs);
        // The name follows the pattern of an interrupted save: the target path, a dot, 32 hex
        // digits and ".tmp".
        string unfinished = prefs + "." + Guid.NewGuid().ToString("N") + ".tmp";
        start.Put(unfinished, Text("{\"coins\":"));
        var sim = Frames.NewSimulation();
        var log = new RecordingLogSink();
        sim.Log.AddSink(log);
        // The folder, the leftover and the log sink are all set up before this call, so that
        // whatever the storage finds and reports from here on is caught.
        PersistentStorage.Install(sim, start.Folder);
        SettingsUtils.SaveToPref("coins", 250);
        // A second storage on the same folder reads the value from disk, which the first one's
        // memory could not prove.
        Assert.Equal(250, new PersistentStorage(start.Folder).Preferences.GetInt("coins"));
        Assert.False(File.Exists(unfinished));
        string kept = Assert.Single(Directory.GetDirectories(start.Folder, "prefs.corrupt-*.json"));
        Assert.Contains(log.Messages, m => m.Contains(prefs) && m.Contains(kept));
    }

    /// <summary>
    /// All four names are cases marked as kept aside, so the test can expect copies of both files
    /// without looking at the flag.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("4096 zero bytes, as a disk may leave after a power cut")]
    [InlineData("1e400")]
    [InlineData("nested arrays 10000 deep")]
    public void The_whole_game_starts_and_plays_over_hostile_files(string name)
    {
        var (_, bytes, _) = Case(name);
        byte[] record = bytes(GoodRecord), stats = bytes(GoodStats);
        start.Put(start.RecordPath, record);
        start.Put(start.StatsPath, stats);
        var sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = start.Folder,
            Seed = 3,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        // Running frames goes past loading: play itself has to work on the defaults, and
        // afterwards the record on disk must still equal a default one.
        sim.RunFrames(30);
        Assert.Equal(1, GameData.Instance.Level);
        Assert.Equal(record, File.ReadAllBytes(Assert.Single(ProgressStartFuzz.KeptAside(start.RecordPath))));
        Assert.Equal(stats, File.ReadAllBytes(Assert.Single(ProgressStartFuzz.KeptAside(start.StatsPath))));
        Assert.Equal(GoodRecord, File.ReadAllText(start.RecordPath));
    }

    [Fact]
    public void Unfinished_saves_beside_the_records_are_removed_at_start_and_other_files_are_not()
    {
        // The real record holds 12 and the leftover beside it 13, so the value read later tells
        // which of the two was loaded.
        start.Put(start.RecordPath, Text(GoodRecord.Replace("\"money\":0", "\"money\":12")));
        string unfinished = start.RecordPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        string unfinishedStats = start.StatsPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        // This ends in ".tmp" too, but "backup" is not the 32 hex digits of an unfinished save, so
        // the cleanup must leave it alone.
        string someoneElses = start.RecordPath + ".backup.tmp";
        start.Put(unfinished, Text(GoodRecord.Replace("\"money\":0", "\"money\":13")));
        start.Put(unfinishedStats, Text("{\"_Pla"));
        start.Put(someoneElses, Text("mine"));

        var outcome = start.Start("leftovers");
        Assert.Equal(12, outcome.Data.Money);
        Assert.False(File.Exists(unfinished));
        Assert.False(File.Exists(unfinishedStats));
        Assert.Equal("mine", File.ReadAllText(someoneElses));
        Assert.Contains(outcome.Log, m => m.Contains("unfinished save") && m.Contains(start.RecordPath));
    }
}
