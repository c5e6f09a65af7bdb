using System.Globalization;
using Gunwright.Engine.Content;

namespace Gunwright.Engine.Runtime;

/// <summary>
/// The command line every host understands. Unknown options and malformed values are
/// errors with a message that names the option, so a typo never silently runs the
/// wrong thing.
/// </summary>
public sealed class HostOptions
{
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Headless { get; private set; }

    /// <summary>"" when off, "play" for the full autopilot, or the mode given after '=' (e.g. "idle").</summary>
    public string Autoplay { get; private set; } = "";
    public int? Levels { get; private set; }

    /// <summary>The campaign level the run starts at; none to go on from the progress record.</summary>
    public int? Level { get; private set; }
    public string? Report { get; private set; }
    public string? Screenshot { get; private set; }
    public int? Frames { get; private set; }
    public bool Cheats { get; private set; }
    public bool Fullscreen { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public string? Scene { get; private set; }
    public string? ContentDir { get; private set; }

    /// <summary>A file to write the run into as a replay.</summary>
    public string? Record { get; private set; }

    /// <summary>A replay to play back instead of a new run.</summary>
    public string? Replay { get; private set; }

    /// <summary>What to open as the run starts: "settings", "pause" or "controls" (those screens), "overlay" (the frame-time panel), or none.</summary>
    public string? Open { get; private set; }
    public bool Help { get; private set; }

    public const string Usage =
        "usage: Gunwright [--data-dir DIR] [--seed N] [--headless] [--autoplay[=idle]] [--levels N]\n" +
        "                 [--level N] [--report json] [--frames N [--screenshot FILE]] [--cheats] [--fullscreen]\n" +
        "                 [--width W] [--height H] [--scene NAME] [--content DIR]\n" +
        "                 [--open settings|pause|controls|overlay] [--record FILE] [--replay FILE]";

    /// <summary>These options with the window's size set (a replay opens at the size it was recorded at).</summary>
    public HostOptions WithWindowSize(int width, int height)
    {
        var copy = (HostOptions)MemberwiseClone();
        copy.Width = width;
        copy.Height = height;
        return copy;
    }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new HostOptionsException($"{name} needs a value");
                return args[++i];
            }
            int Number(int min)
            {
                string text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new HostOptionsException($"{name} needs a whole number of at least {min}, not \"{text}\"");
                return n;
            }
            void NoValue()
            {
                if (inline != null) throw new HostOptionsException($"{name} takes no value");
            }
            switch (name)
            {
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new HostOptionsException("--data-dir needs a folder, not an empty text");
                    break;
                case "--seed": o.Seed = Number(int.MinValue); break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--autoplay":
                    o.Autoplay = inline ?? "play";
                    if (o.Autoplay is not ("play" or "idle"))
                        throw new HostOptionsException($"--autoplay knows \"play\" and \"idle\", not \"{o.Autoplay}\"");
                    break;
                case "--levels": o.Levels = Number(1); break;
                case "--level": o.Level = Number(1); break;
                case "--report":
                    o.Report = Value();
                    if (o.Report != "json") throw new HostOptionsException($"--report knows \"json\", not \"{o.Report}\"");
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--frames": o.Frames = Number(1); break;
                case "--cheats": NoValue(); o.Cheats = true; break;
                case "--fullscreen": NoValue(); o.Fullscreen = true; break;
                case "--width": o.Width = Number(64); break;
                case "--height": o.Height = Number(64); break;
                case "--scene":
                    o.Scene = Value();
                    if (!ContentLibrary.IsSceneName(o.Scene))
                        throw new HostOptionsException($"--scene names a scene of the content folder's scenes (letters, digits, '-' and '_'), not \"{o.Scene}\"");
                    break;
                case "--content": o.ContentDir = Value(); break;
                case "--open":
                    o.Open = Value();
                    if (o.Open is not ("settings" or "pause" or "controls" or "overlay"))
                        throw new HostOptionsException($"--open knows \"settings\", \"pause\", \"controls\" and \"overlay\", not \"{o.Open}\"");
                    break;
                case "--record": o.Record = Value(); break;
                case "--replay": o.Replay = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new HostOptionsException($"unknown option {arg}");
            }
        }
        // Without a frame count nothing would ever take the picture, and a run under a
        // script would never end.
        if (o.Screenshot != null && o.Frames == null) throw new HostOptionsException("--screenshot needs --frames N: the frame to take it at");
        if (o.Replay != null) o.CheckReplay();
        return o;
    }

    // A replay's header says how its world was made; nothing on the command line may say otherwise.
    private void CheckReplay()
    {
        var clash = new List<string>();
        if (Record != null) clash.Add("--record");
        if (Autoplay != "") clash.Add("--autoplay");
        if (Seed != null) clash.Add("--seed");
        if (Scene != null) clash.Add("--scene");
        if (Cheats) clash.Add("--cheats");
        if (clash.Count > 0)
            throw new HostOptionsException($"--replay plays the run as it was recorded; drop {string.Join(", ", clash)}");
    }
}

public sealed class HostOptionsException(string message) : Exception(message);
