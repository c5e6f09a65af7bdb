using System.Text.Json;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Content;

/// <summary>
/// The assets of a content folder checked on a worker thread while the caller reads the
/// rest of the content: the first question about an asset waits for the check, and
/// <see cref="Wait"/> raises its fault, if any, as <see cref="ContentAssets.Load"/> would.
/// </summary>
public sealed class AssetCheck : IAssetResolver
{
    private readonly Task<AssetResolver> checking;

    public AssetCheck(string contentFolder) => checking = Task.Run(() => ContentAssets.Load(contentFolder));

    public AssetResolver Wait() => checking.GetAwaiter().GetResult();

    public bool Handles(Type assetType) => Wait().Handles(assetType);

    public IAsset? Resolve(Type assetType, string name) => Wait().Resolve(assetType, name);
}

/// <summary>
/// The assets of a content folder that templates name: materials from
/// <c>materials.json</c> and sound clips from <c>sounds/</c>. Each is loaded once and shared.
/// </summary>
public static class ContentAssets
{
    public const string MaterialsFile = "materials.json";
    public const string SoundsFolder = "sounds";
    public const string SpritesFolder = "sprites";

    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];

    /// <summary>A resolver of every material and clip under the folder.</summary>
    public static AssetResolver Load(string contentFolder)
    {
        var resolver = new AssetResolver();
        resolver.Register(LoadMaterials(contentFolder));
        resolver.Register(LoadClips(contentFolder));
        resolver.Register(LoadSprites(contentFolder));
        return resolver;
    }

    /// <summary>
    /// <c>{ "wall": { "color": "#8A8F99", "pattern": "Stone" }, "lava": { "color": [1, 0.3, 0, 1], "emission": "#401000" },
    /// "skin": { "color": "#E0483E", "rim": 0.5 } }</c>
    /// </summary>
    public static List<Material> LoadMaterials(string contentFolder)
    {
        var list = new List<Material>();
        string path = Path.Combine(contentFolder, MaterialsFile);
        if (!File.Exists(path)) return list;
        string shown = Shown(contentFolder, "", MaterialsFile);
        var document = JsonText.Parse(ContentFile.ReadBytes(path, shown, ContentFile.MaxTextBytes), shown);
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException(shown, null, null, null, "expected an object of material names");
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                    throw new ContentException(shown, entry.Name, null, null, "expected an object with \"color\"");
                var material = new Material(entry.Name);
                foreach (var field in entry.Value.EnumerateObject())
                {
                    switch (field.Name)
                    {
                        case "color": material.Color = ReadColor(field.Value, shown, entry.Name, field.Name); break;
                        case "emission": material.EmissionColor = ReadColor(field.Value, shown, entry.Name, field.Name); break;
                        case "rim": material.Rim = ReadRim(field.Value, shown, entry.Name); break;
                        case "pattern": material.Pattern = ReadPattern(field.Value, shown, entry.Name); break;
                        default:
                            throw new ContentException(shown, entry.Name, null, field.Name,
                                "unknown field; materials have \"color\", \"emission\", \"rim\" and \"pattern\"");
                    }
                }
                list.Add(material);
            }
        }
        return list;
    }

    private static float ReadRim(JsonElement value, string file, string material)
    {
        if (value.ValueKind == JsonValueKind.Number && value.GetSingle() is >= 0f and <= 1f) return value.GetSingle();
        throw new ContentException(file, material, null, "rim", $"expected a number from 0 to 1, got {value.GetRawText()}");
    }

    private static SurfacePattern ReadPattern(JsonElement value, string file, string material)
    {
        var names = Enum.GetNames<SurfacePattern>();
        if (value.ValueKind == JsonValueKind.String && names.Contains(value.GetString())) return Enum.Parse<SurfacePattern>(value.GetString()!);
        throw new ContentException(file, material, null, "pattern",
            $"expected one of {string.Join(", ", names.Select(n => $"\"{n}\""))}, got {value.GetRawText()}");
    }

    private static Color ReadColor(JsonElement value, string file, string material, string field)
    {
        if (value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString()!, out var hex)) return hex;
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            var c = new float[4] { 0, 0, 0, 1 };
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || item.GetSingle() is < 0f or > 1f)
                    throw new ContentException(file, material, null, field, "colour channels are numbers from 0 to 1");
                c[i++] = item.GetSingle();
            }
            return new Color(c[0], c[1], c[2], c[3]);
        }
        throw new ContentException(file, material, null, field, $"expected a colour (\"#RRGGBB\" or [r, g, b, a]), got {value.GetRawText()}");
    }

    /// <summary>Every sound file under <c>sounds/</c>, named by its file name without extension, each checked whole.</summary>
    public static List<AudioClip> LoadClips(string contentFolder)
    {
        string folder = Path.Combine(contentFolder, SoundsFolder);
        if (!Directory.Exists(folder)) return [];
        var files = Directory.EnumerateFiles(folder)
            .Where(f => SoundExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal)
            .ToArray();
        return EachChecked(files, file =>
        {
            string shown = Shown(contentFolder, SoundsFolder, file);
            string extension = Path.GetExtension(file).ToLowerInvariant();
            float length = Checked(shown, () => extension == ".wav" ? WaveLength(file, shown) : CompressedSoundLength(ContentFile.ReadBytes(file, shown, ContentFile.MaxSoundBytes), extension));
            return new AudioClip(Path.GetFileNameWithoutExtension(file), file, length);
        });
    }

    /// <summary>Every PNG picture under <c>sprites/</c>, named by its file name without extension, each checked whole.</summary>
    public static List<Sprite> LoadSprites(string contentFolder)
    {
        string folder = Path.Combine(contentFolder, SpritesFolder);
        if (!Directory.Exists(folder)) return [];
        var files = Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray();
        return EachChecked(files, file =>
        {
            string shown = Shown(contentFolder, SpritesFolder, file);
            var bytes = ContentFile.ReadBytes(file, shown, ContentFile.MaxImageBytes);
            var (width, height) = Checked(shown, () => PngCheck.Check(bytes));
            return new Sprite(Path.GetFileNameWithoutExtension(file), file, width, height);
        });
    }

    // One after another, in file order: side by side, a start's hundred small files took
    // twice as long, waiting for the threads to be made and for each other's first calls.
    private static List<T> EachChecked<T>(string[] files, Func<string, T> load)
    {
        var loaded = new List<T>(files.Length);
        foreach (string file in files) loaded.Add(load(file));
        return loaded;
    }

    private static T Checked<T>(string shown, Func<T> check)
    {
        try
        {
            return check();
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(shown, null, null, null, e.Message, e);
        }
    }

    // The chunks before the sound data are in the first few kilobytes of any common wave file.
    private static float WaveLength(string file, string shown)
    {
        var head = ContentFile.ReadHead(file, shown, ContentFile.MaxSoundBytes, 1 << 16, out long length);
        return WavCheck.CheckHead(head, length) ?? WavCheck.Check(ContentFile.ReadBytes(file, shown, ContentFile.MaxSoundBytes));
    }

    // No decoder of these is here to measure them; the file is at least checked to be one.
    private static float CompressedSoundLength(byte[] bytes, string extension)
    {
        bool looksRight = extension == ".ogg"
            ? bytes.AsSpan().StartsWith("OggS"u8)
            : bytes.AsSpan().StartsWith("ID3"u8) || (bytes.Length > 1 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0);
        return looksRight ? 0f : throw new InvalidDataException($"not a{(extension == ".ogg" ? "n Ogg" : "n MP3")} sound");
    }

    /// <summary>A file of the content folder as errors name it: from the folder's own name down.</summary>
    internal static string Shown(string contentFolder, string subfolder, string file)
    {
        string folder = Path.GetFileName(Path.GetFullPath(contentFolder).TrimEnd(Path.DirectorySeparatorChar));
        return subfolder.Length == 0 ? folder + "/" + Path.GetFileName(file) : string.Join('/', folder, subfolder, Path.GetFileName(file));
    }
}
