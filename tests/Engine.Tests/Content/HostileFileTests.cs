/*
 * Puts one file, sound, damaged, oversized or special, into a temporary content folder, loads that
 * folder with the engine's content code and checks the text that comes back. One table gives a
 * case name its path and a writer, the other gives the same name its expected text, and the theory
 * joins the two by that name. Load turns success into a short "loads" text and a ContentException
 * into its message, so both kinds of outcome compare as strings. The bytes come from HostileFiles;
 * pipes and sparse files come from SpecialFiles.
 */
using Gunwright.Engine.Content;
using Gunwright.Engine.Tests.Storage;
using static Gunwright.Engine.Tests.Content.HostileFiles;
using static Gunwright.Engine.Tests.Support.SpecialFiles;

namespace Gunwright.Engine.Tests.Content;

/// <summary>
/// Each hostile picture, sound or special file in a content folder, and what loading the
/// folder does with it: a sound one loads, a bad one fails naming the file and the fault,
/// and none hangs or exhausts memory.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so a case finds only its own file
    /// here. The Assert.Single calls in Load depend on that.
    /// </summary>
    private readonly TempDataFolder folder = new();

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed.
    /// </summary>
    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Before packing this is 18 zero bytes: 2 rows × (1 filter byte + 2 pixels × 4 bytes). Headers
    /// that claim another size reuse it: 2×4 needs 36 bytes and finds 18, while 2×1 needs 9 and
    /// finds 9 too many.
    /// </summary>
    private static readonly byte[] Pixels2x2 = Deflate(Rows(2, 2));

    /// <summary>
    /// The writer gets the full path and runs only when its case does. The path's first segment
    /// also picks the loader in Load. A new entry needs a row in Outcomes too, or it is never run.
    /// Offsets in pictures follow from the layout: the signature takes 8 bytes and the header chunk
    /// 25, so the data chunk starts at byte 33 with its length, its type is at 37 and its packed
    /// data begins at 41.
    /// </summary>
    private static readonly Dictionary<string, (string File, Action<string> Make)> Files = new()
    {
        ["sound picture"] = ("sprites/a.png", p => File.WriteAllBytes(p, RgbaPng(2, 2))),
        ["interlaced grey picture"] = ("sprites/a.png", p => File.WriteAllBytes(p, Png(("IHDR", Header(3, 5, depth: 8, colour: 0, interlace: 1)),
            // The six passes of a 3×5 picture that hold pixels: rows × (filter byte + pixels).
            ("IDAT", Deflate(new byte[1 * 2 + 1 * 2 + 2 * 2 + 1 * 3 + 3 * 2 + 2 * 4])), ("IEND", [])))),
        ["text named .png"] = ("sprites/a.png", p => File.WriteAllText(p, "not a picture")),
        ["16384² picture"] = ("sprites/a.png", p => File.WriteAllBytes(p, Png(("IHDR", Header(16384, 16384)), ("IDAT", Pixels2x2), ("IEND", [])))),
        ["picture of no pixels"] = ("sprites/a.png", p => File.WriteAllBytes(p, Png(("IHDR", Header(0, 2)), ("IDAT", Pixels2x2), ("IEND", [])))),
        ["3-bit colour"] = ("sprites/a.png", p => File.WriteAllBytes(p, Png(("IHDR", Header(2, 2, depth: 3, colour: 2)), ("IDAT", Pixels2x2), ("IEND", [])))),
        ["palette without a palette"] = ("sprites/a.png", p => File.WriteAllBytes(p, Png(("IHDR", Header(2, 2, colour: 3)), ("IDAT", Deflate(new byte[6])), ("IEND", [])))),
        ["picture cut in half"] = ("sprites/a.png", p => File.WriteAllBytes(p, RgbaPng(8, 8)[..50])),
        ["picture without its end"] = ("sprites/a.png", p => File.WriteAllBytes(p, Png(("IHDR", Header(2, 2)), ("IDAT", Pixels2x2)))),
        // A bit flipped inside the picture data, past the header.
        ["damaged chunk"] = ("sprites/a.png", p => File.WriteAllBytes(p, Overwritten(RgbaPng(2, 2), 45, (byte)(0x10 ^ RgbaPng(2, 2)[45])))),
        // The data chunk's length made 0xFFFFFFFF.
        ["chunk of 4 GB"] = ("sprites/a.png", p => File.WriteAllBytes(p, Overwritten(RgbaPng(2, 2), 33, 0xFF, 0xFF, 0xFF, 0xFF))),
        ["garbage picture data"] = ("sprites/a.png", p => File.WriteAllBytes(p, Png(("IHDR", Header(2, 2)), ("IDAT", [1, 2, 3, 4, 5, 6, 7, 8]), ("IEND", [])))),
        ["too few rows"] = ("sprites/a.png", p => File.WriteAllBytes(p, Png(("IHDR", Header(2, 4)), ("IDAT", Pixels2x2), ("IEND", [])))),
        ["too many rows"] = ("sprites/a.png", p => File.WriteAllBytes(p, Png(("IHDR", Header(2, 1)), ("IDAT", Pixels2x2), ("IEND", [])))),
        ["unknown row filter"] = ("sprites/a.png", p => File.WriteAllBytes(p, Png(("IHDR", Header(2, 2)), ("IDAT", Deflate(Rows(2, 2, filter: 9))), ("IEND", [])))),
        ["picture over 16 MB"] = ("sprites/a.png", p => Sparse(p, ContentFile.MaxImageBytes + 1)),

        ["sound wave"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("fmt ", 16, Fmt()), ("data", 4000, new byte[4000])))),
        ["28 bytes, chunk size -16"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("junk", unchecked((uint)-16), new byte[8])))),
        ["chunk size int.MinValue"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("fmt ", 16, Fmt()), ("LIST", 0x80000000u, new byte[4])))),
        ["empty chunks, no format"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("junk", 0, []), ("junk", 0, []), ("pad ", 0, [])))),
        ["data before format"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("data", 4, new byte[4]), ("fmt ", 16, Fmt())))),
        ["no sound data"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("fmt ", 16, Fmt())))),
        ["compressed samples"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("fmt ", 16, Fmt(tag: 2)), ("data", 4, new byte[4])))),
        ["no channels"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("fmt ", 16, Fmt(channels: 0)), ("data", 4, new byte[4])))),
        ["12-bit samples"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("fmt ", 16, Fmt(bits: 12)), ("data", 4, new byte[4])))),
        ["sizes that disagree"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("fmt ", 16, Fmt(blockAlign: 7)), ("data", 4, new byte[4])))),
        ["data cut short"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("fmt ", 16, Fmt()), ("data", 1000, new byte[10])))),
        // The head a start reads ends inside the notes before the format: the whole file is read.
        ["format after 70 KB of notes"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("LIST", 70_000, new byte[70_000]), ("fmt ", 16, Fmt()), ("data", 4000, new byte[4000])))),
        ["format after 70 KB, data cut short"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("LIST", 70_000, new byte[70_000]), ("fmt ", 16, Fmt()), ("data", 1000, new byte[10])))),
        ["long sound, data cut short"] = ("sounds/a.wav", p => File.WriteAllBytes(p, Wav(("fmt ", 16, Fmt()), ("data", 200_000, new byte[100_000])))),
        ["not RIFF"] = ("sounds/a.wav", p => File.WriteAllText(p, "RIFX....WAVEfmt ")),
        ["sound over 32 MB"] = ("sounds/a.wav", p => Sparse(p, ContentFile.MaxSoundBytes + 1)),
        ["pipe named .wav"] = ("sounds/a.wav", Fifo),
        ["link to /dev/zero named .wav"] = ("sounds/a.wav", p => File.CreateSymbolicLink(p, "/dev/zero")),
        ["link to nothing"] = ("sprites/a.png", p => File.CreateSymbolicLink(p, "/nowhere/at/all.png")),
        ["pipe as materials"] = ("materials.json", Fifo),
        ["link to /dev/zero as layers"] = ("layers.json", p => File.CreateSymbolicLink(p, "/dev/zero")),
        ["template over 4 MB"] = ("templates/big.json", p => Sparse(p, ContentFile.MaxTextBytes + 1)),
        ["pipe as a scene"] = ("scenes/main.json", Fifo),
    };

    /// <summary>
    /// Changes the array it is given and returns that same array, so callers pass a freshly built
    /// file. Checksums are not worked out again, which is why a changed data byte shows up as a
    /// damaged chunk.
    /// </summary>
    private static byte[] Overwritten(byte[] file, int at, params byte[] bytes)
    {
        // CopyTo throws if the bytes would run past the end, so a patch cannot lengthen the file.
        // Four bytes at 33 cover 33 to 36, just the data chunk's length field.
        bytes.CopyTo(file, at);
        return file;
    }

    /// <summary>
    /// For a failure the text is what follows the file's name in the message, and it may stop
    /// early. Sound offsets add up from the 12-byte RIFF header: the first chunk is at 12, one
    /// after a format chunk (8 + 16 bytes) at 36, and one after 70,000 bytes of notes and a format
    /// at 12 + 70,008 + 24 = 70044. The size cases are one byte over their limit, so a changed
    /// limit in ContentFile changes the numbers here.
    /// </summary>
    public static readonly TheoryData<string, string> Outcomes = new()
    {
        { "sound picture", "loads: 2×2" },
        { "interlaced grey picture", "loads: 3×5" },
        { "text named .png", "not a PNG picture" },
        { "16384² picture", "the picture is 16384×16384 pixels; at most 4096×4096" },
        { "picture of no pixels", "the picture has no pixels" },
        { "3-bit colour", "the picture's header gives 3-bit samples of colour type 2, which PNG does not have" },
        { "palette without a palette", "a palette picture has no palette" },
        { "picture cut in half", "a chunk at byte 33 runs past the end of the file" },
        { "picture without its end", "the picture is cut short (no end chunk)" },
        { "damaged chunk", "the IDAT chunk at byte 33 is damaged (its checksum is wrong)" },
        { "chunk of 4 GB", "a chunk at byte 33 runs past the end of the file" },
        { "garbage picture data", "the picture data is not valid compressed data" },
        { "too few rows", "the picture data is cut short (18 of 36 bytes)" },
        { "too many rows", "the picture data holds more than 2×1 pixels" },
        { "unknown row filter", "the picture data has an unknown row filter 9" },
        { "picture over 16 MB", "cannot be read: it is 16777217 bytes or more; a file of its kind holds at most 16777216" },
        { "sound wave", "loads: 0.25 s" },
        { "28 bytes, chunk size -16", "the \"junk\" chunk at byte 12 says 4294967280 bytes, past the end of the file" },
        { "chunk size int.MinValue", "the \"LIST\" chunk at byte 36 says 2147483648 bytes, past the end of the file" },
        { "empty chunks, no format", "the file has no format chunk" },
        { "data before format", "the sound data comes before its format" },
        { "no sound data", "the file has no sound data" },
        { "compressed samples", "format 2 is not plain or float samples" },
        { "no channels", "0 channels; a sound has 1 to 8" },
        { "12-bit samples", "12-bit samples; 8, 16, 24 or 32" },
        { "sizes that disagree", "the format's sizes disagree" },
        { "data cut short", "the \"data\" chunk at byte 36 says 1000 bytes, past the end of the file" },
        { "format after 70 KB of notes", "loads: 0.25 s" },
        { "format after 70 KB, data cut short", "the \"data\" chunk at byte 70044 says 1000 bytes, past the end of the file" },
        { "long sound, data cut short", "the \"data\" chunk at byte 36 says 200000 bytes, past the end of the file" },
        { "not RIFF", "not a wave file" },
        { "sound over 32 MB", "cannot be read: it is 33554433 bytes or more" },
        { "pipe named .wav", "cannot be read: it is empty, or is not a regular file" },
        { "link to /dev/zero named .wav", "cannot be read: it is empty, or is not a regular file" },
        { "link to nothing", "cannot be read: it is a link to nothing" },
        { "pipe as materials", "cannot be read: it is empty, or is not a regular file" },
        { "link to /dev/zero as layers", "cannot be read: it is empty, or is not a regular file" },
        { "template over 4 MB", "cannot be read: it is 4194305 bytes or more" },
        { "pipe as a scene", "cannot be read: it is empty, or is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task A_hostile_file_in_the_content_folder_loads_or_fails_naming_it_and_never_hangs(string name, string outcome)
    {
        // A name with no recipe throws here, so a misspelt row fails instead of being passed over.
        var (file, make) = Files[name];
        string path = Path.Combine(folder.Path, file);
        // The writers do not make folders, so this comes first. For a file at the top, such as
        // materials.json, it names the content folder itself, and CreateDirectory leaves an
        // existing folder alone.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        make(path);

        // A read that waited on a pipe would never come back: the load runs aside and is given a long while.
        var load = Task.Run(() => Load(folder.Path, file));
        // WhenAny gives back whichever task ended first and does not rethrow its error. A load
        // that failed still counts as finished, so the assert below trips only on the timeout.
        var first = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(first == load, $"loading {name} never finished");
        // The task has already ended, so this does not wait. It hands over the text, or rethrows
        // an exception that Load did not catch, which fails the case.
        string got = await load;
        // Messages name the file from the content folder's own name down, with a forward slash: in
        // a folder called tmp1 it is tmp1/sprites/a.png.
        string shown = Path.GetFileName(folder.Path) + "/" + file;
        // A load must match in full, since its size or length is the proof. A failure is compared
        // only as far as the expected text goes; the 2 counts the colon and space after the file's
        // name. Math.Min keeps the slice within a message that is too short, so the assert shows
        // the difference instead of the slice throwing.
        if (outcome.StartsWith("loads", StringComparison.Ordinal)) Assert.Equal(outcome, got);
        else Assert.Equal($"{shown}: {outcome}", got[..Math.Min(got.Length, shown.Length + 2 + outcome.Length)]);
    }

    /// <summary>What loading the folder makes of the file: "loads: ..." or the error's message.</summary>
    private static string Load(string contentFolder, string file)
    {
        // Only ContentException counts as a proper refusal. Other exceptions, failed asserts among
        // them, pass through to the caller and fail the case.
        try
        {
            // "sprites/a.png" gives "sprites"; a path with no slash, such as "layers.json", gives
            // the whole name, which is why those cases carry the extension.
            string kind = file.Split('/')[0];
            switch (kind)
            {
                case "sprites":
                    // A loader that quietly skipped the file would return an empty list and fail
                    // here, so a bad picture cannot pass unnoticed.
                    var sprite = Assert.Single(ContentAssets.LoadSprites(contentFolder));
                    return $"loads: {sprite.Width}×{sprite.Height}";
                case "sounds":
                    // The length follows from the format: 4000 bytes at 2 bytes a sample and 8000
                    // samples a second last 0.25 s.
                    var clip = Assert.Single(ContentAssets.LoadClips(contentFolder));
                    return $"loads: {clip.Length:0.00} s";
                case "materials.json":
                    // The result is not looked at; what matters is whether reading the file
                    // throws.
                    ContentAssets.LoadMaterials(contentFolder);
                    return "loads";
                case "layers.json":
                    ContentLayers.Declare(contentFolder);
                    return "loads";
                case "templates":
                    // A template is asked for by its file name without the extension, so
                    // templates/big.json is "big". The constructor is inside the try as well, so
                    // an error from either call is reported the same way.
                    new ContentLibrary(contentFolder).Get(Path.GetFileNameWithoutExtension(file));
                    return "loads";
                default:
                    // The scene case lands here, because "scenes" matches no label above. It loads
                    // into a new simulation, so no state is carried between cases.
                    new ContentLibrary(contentFolder).LoadScene(new Engine.Runtime.Simulation(), Path.GetFileNameWithoutExtension(file));
                    return "loads";
            }
        }
        catch (ContentException e)
        {
            // The message is returned whole; the test cuts it to the length it compares.
            return e.Message;
        }
    }
}
