using System.Text;
using System.Text.Json;
using Gunwright.Engine.Runtime;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Autoplay;

/// <summary>The outcome of an autopilot run, and its one-line JSON form for scripts.</summary>
public sealed class AutoplayReport
{
    public required IReadOnlyList<LevelRecord> Levels { get; init; }

    /// <summary>Errors logged and behaviour exceptions caught during the run.</summary>
    public int Exceptions { get; init; }

    public double WallSeconds { get; init; }
    public double SimSeconds { get; init; }
    public int Frames { get; init; }
    public double ManagedMemoryStartMB { get; init; }
    public double ManagedMemoryEndMB { get; init; }

    /// <summary>The progress record as the run left it.</summary>
    public int RecordLevel { get; init; }
    public int RecordAttempt { get; init; }
    public int RecordMoney { get; init; }

    /// <summary>What the frames cost in a window, for a run that had one.</summary>
    public FrameFigures? Window { get; init; }

    public int Won => Levels.Count(l => l.Result == LevelRecord.Won);
    public int Lost => Levels.Count(l => l.Result == LevelRecord.Lost);

    /// <summary>The run stopped on a level that would not end.</summary>
    public bool TimedOut => Levels.Count > 0 && Levels[^1].Result == LevelRecord.Timeout;

    /// <summary>How the process ends after this run: a stuck level, then any fault, count against it.</summary>
    public int ExitCode => TimedOut ? ExitCodes.Stuck : Exceptions > 0 ? ExitCodes.Fault : ExitCodes.Ok;

    /// <summary>Game seconds per wall second.</summary>
    public double SimSpeed => WallSeconds > 0 ? SimSeconds / WallSeconds : 0;

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("levels");
            foreach (var l in Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", l.Level);
                w.WriteNumber("template", l.Template);
                w.WriteString("result", l.Result);
                w.WriteNumber("simSeconds", Math.Round(l.SimSeconds, 3));
                w.WriteNumber("frames", l.Frames);
                w.WriteNumber("kills", l.Kills);
                w.WriteNumber("coins", l.Coins);
                w.WriteNumber("partsCollected", l.PartsCollected);
                w.WriteNumber("gunsAssembled", l.GunsAssembled);
                w.WriteNumber("upgradesBought", l.UpgradesBought);
                w.WriteNumber("objectsAtSpawn", l.ObjectsAtSpawn);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("won", Won);
            w.WriteNumber("lost", Lost);
            w.WriteNumber("exceptions", Exceptions);
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            w.WriteNumber("simSpeed", Math.Round(SimSpeed, 1));
            w.WriteNumber("managedMemoryStartMB", Math.Round(ManagedMemoryStartMB, 2));
            w.WriteNumber("managedMemoryEndMB", Math.Round(ManagedMemoryEndMB, 2));
            w.WriteNumber("frames", Frames);
            if (Window is { } f)
            {
                w.WriteNumber("frameMsMedian", Math.Round(f.FrameMsMedian, 3));
                w.WriteNumber("frameMsP99", Math.Round(f.FrameMsP99, 3));
                w.WriteNumber("drawCalls", f.DrawCalls);
                w.WriteNumber("triangles", f.Triangles);
            }
            w.WriteStartObject("record");
            w.WriteNumber("level", RecordLevel);
            w.WriteNumber("attempt", RecordAttempt);
            w.WriteNumber("money", RecordMoney);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// A windowed run's frames: the median and p99 of a frame's work (input poll to the
/// picture handed to the screen, the frame limiter's wait left out), and a typical frame's
/// draw calls and triangles.
/// </summary>
public sealed record FrameFigures(double FrameMsMedian, double FrameMsP99, int DrawCalls, long Triangles);
