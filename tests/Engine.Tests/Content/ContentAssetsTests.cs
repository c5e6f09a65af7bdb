/*
 * Writes small content files to a temporary folder and checks what ContentAssets reads from them:
 * materials and clips by name, or a ContentException that names the file, material and field at
 * fault. xUnit creates a new instance for each case, so each one gets its own folder, made ready
 * by the constructor and released by Dispose.
 */
using Gunwright.Engine.Content;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Tests.Storage;

namespace Gunwright.Engine.Tests.Content;

public sealed class ContentAssetsTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public ContentAssetsTests() => Directory.CreateDirectory(folder.Path);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Materials_and_clips_are_read_by_name()
    {
        // The text holds a comment and trailing commas on purpose, so the reader must accept both.
        // It also mixes the two colour forms, hex and array.
        File.WriteAllText(Path.Combine(folder.Path, "materials.json"),
            "{ // walls and a glowing floor\n \"wall\": { \"color\": \"#FF0000\", \"pattern\": \"Stone\" }, \"lava\": { \"color\": [1, 0.5, 0], \"emission\": [0.2, 0, 0, 1], \"rim\": 0.5 }, }");
        Directory.CreateDirectory(Path.Combine(folder.Path, "sounds"));
        WriteWav(Path.Combine(folder.Path, "sounds", "tap.wav"), seconds: 0.25f);
        File.WriteAllText(Path.Combine(folder.Path, "sounds", "notes.txt"), "not a sound");

        var materials = ContentAssets.LoadMaterials(folder.Path);
        Assert.Equal(["wall", "lava"], materials.Select(m => m.Name));
        Assert.Equal(1f, materials[0].Color.R);
        // The array gave three channels, so alpha has to default to 1.
        Assert.Equal((1f, 0.5f, 0f, 1f), (materials[1].Color.R, materials[1].Color.G, materials[1].Color.B, materials[1].Color.A));
        Assert.Equal(0.2f, materials[1].EmissionColor.R);
        // The wall sets no rim and the lava no pattern, which fixes the defaults at 0 and None.
        Assert.Equal((SurfacePattern.Stone, 0f), (materials[0].Pattern, materials[0].Rim));
        Assert.Equal((SurfacePattern.None, 0.5f), (materials[1].Pattern, materials[1].Rim));

        // Single also proves that notes.txt in the same folder was skipped.
        var clip = Assert.Single(ContentAssets.LoadClips(folder.Path));
        Assert.Equal("tap", clip.Name);
        Assert.Equal(0.25f, clip.Length, 3);
    }

    /// <summary>
    /// The pattern "1" is refused although Enum.Parse would take it as a number. In the last row
    /// the text is 10 characters long, so column 11 is the place just past its end.
    /// </summary>
    [Theory]
    [InlineData("{ \"wall\": { \"color\": \"red\" } }", "object wall, field color: expected a colour")]
    [InlineData("{ \"wall\": { \"color\": [0, 128, 0] } }", "object wall, field color: colour channels")]
    [InlineData("{ \"wall\": { \"colour\": \"#FFFFFF\" } }", "object wall, field colour: unknown field")]
    [InlineData("{ \"wall\": 3 }", "object wall")]
    [InlineData("{ \"skin\": { \"rim\": 1.5 } }", "object skin, field rim: expected a number from 0 to 1")]
    [InlineData("{ \"skin\": { \"rim\": \"strong\" } }", "object skin, field rim: expected a number")]
    [InlineData("{ \"wall\": { \"pattern\": \"Brick\" } }", "object wall, field pattern: expected one of \"None\", \"Stone\", got \"Brick\"")]
    [InlineData("{ \"wall\": { \"pattern\": \"1\" } }", "field pattern: expected one of")]
    [InlineData("{ \"wall\": ", "field wall: malformed JSON at line 1, column 11")]
    public void A_bad_materials_file_names_the_material_and_field(string json, string fragment)
    {
        File.WriteAllText(Path.Combine(folder.Path, "materials.json"), json);
        var e = Assert.Throws<ContentException>(() => ContentAssets.LoadMaterials(folder.Path));
        Assert.Contains("materials.json", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// Writes a silent mono 16-bit PCM file at 8000 samples per second. For 0.25 seconds that is
    /// 2000 samples, or 4000 data bytes.
    /// </summary>
    private static void WriteWav(string path, float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        // Tags go out as byte arrays because BinaryWriter would put a length prefix before a
        // string and break the header.
        w.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out the first 8 bytes: 36 header bytes plus the data, so 4036 for a
        // file of 4044 bytes.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: the rate times 2 bytes for the single 16-bit channel. The next field
        // is the 2 bytes of one sample frame.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
    }
}
