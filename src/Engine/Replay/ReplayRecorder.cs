using System.Globalization;
using System.Text;
using Gunwright.Engine.Input;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Replay;

/// <summary>
/// Writes a run down as it plays, frame by frame, at the moment each frame takes its input:
/// the frame's real seconds, what changed on the host's side (the canvas's size, the
/// window's focus) and the input the frame saw — a run of quiet frames of one length as a
/// single line; and at every whole second of game time a
/// fingerprint of the world. Lines are appended and flushed every second of frames, so a
/// run cut short by a crash is readable up to its last flush.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    public const string Magic = "gunwright-replay";

    /// <summary>Frames between flushes: a second at the game's pace.</summary>
    public const int FlushEvery = 60;

    private readonly Simulation sim;
    private readonly TextWriter writer;
    private readonly InputFrameCodec codec = new();
    private readonly StringBuilder line = new();
    private int width, height;
    private System.Numerics.Vector2 uiSize;
    private bool paused;
    private long lastSecond;
    private bool disposed;
    private int quietRun;
    private float quietSeconds;

    /// <summary>Starts recording <paramref name="sim"/> into <paramref name="writer"/>, which the recorder then owns.</summary>
    public ReplayRecorder(Simulation sim, TextWriter writer, ReplayHeader header)
    {
        this.sim = sim;
        this.writer = writer;
        writer.Write(Magic + " " + header.Format.ToString(CultureInfo.InvariantCulture) + "\n");
        writer.Write(header.ToJson() + "\n");
        writer.Flush();
        lastSecond = (long)Math.Floor(sim.Time.Now);
        InputSystem.For(sim).Recorder = Took;
    }

    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The file written to, when it is one.</summary>
    public string? FilePath { get; private init; }

    public static ReplayRecorder ToFile(Simulation sim, string path, ReplayHeader header)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new ReplayRecorder(sim, new StreamWriter(stream, new UTF8Encoding(false)), header) { FilePath = path };
    }

    /// <summary>Writes out every frame so far and copies the recording, as it stands, to <paramref name="path"/>; it goes on recording.</summary>
    public void SaveCopy(string path)
    {
        if (FilePath == null) throw new InvalidOperationException("this recording is not written to a file");
        EndQuietRun();
        writer.Flush();
        File.Copy(FilePath, path, overwrite: false);
    }

    private void Took(InputReport frame)
    {
        if (disposed) return;
        line.Clear();
        float seconds = sim.Time.UnscaledDeltaTime;
        line.Append("F ").Append(seconds.ToString("R", CultureInfo.InvariantCulture));
        int bare = line.Length;
        // The drawing's and the pointer's idea of the screen, each as the host set it.
        var render = RenderWorld.Of(sim);
        var ui = EventSystem.For(sim).ScreenSize;
        if (render.ScreenWidth != width || render.ScreenHeight != height || ui != uiSize)
        {
            width = render.ScreenWidth;
            height = render.ScreenHeight;
            uiSize = ui;
            line.Append(CultureInfo.InvariantCulture, $" !z{width},{height},{ui.X:R},{ui.Y:R}");
        }
        if (sim.ApplicationPaused != paused)
        {
            paused = sim.ApplicationPaused;
            line.Append(paused ? " !f0" : " !f1");
        }
        codec.Encode(frame, line);
        // Most frames change nothing and last as long as the one before: they go as one run.
        bool quiet = line.Length == bare;
        if (!quiet || (quietRun > 0 && seconds != quietSeconds)) EndQuietRun();
        if (quiet)
        {
            quietRun++;
            quietSeconds = seconds;
        }
        else
        {
            writer.Write(line.Append('\n'));
        }
        Frames++;
        long second = (long)Math.Floor(sim.Time.Now);
        if (second > lastSecond)
        {
            lastSecond = second;
            EndQuietRun();
            writer.Write("H " + Frames.ToString(CultureInfo.InvariantCulture) + " " + WorldHash.Of(sim).ToString("x16", CultureInfo.InvariantCulture) + "\n");
        }
        if (Frames % FlushEvery == 0)
        {
            EndQuietRun();
            writer.Flush();
        }
    }

    private void EndQuietRun()
    {
        if (quietRun == 0) return;
        writer.Write(quietRun == 1
            ? "F " + quietSeconds.ToString("R", CultureInfo.InvariantCulture) + "\n"
            : "Q " + quietRun.ToString(CultureInfo.InvariantCulture) + " " + quietSeconds.ToString("R", CultureInfo.InvariantCulture) + "\n");
        quietRun = 0;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var input = InputSystem.For(sim);
        if (input.Recorder == Took) input.Recorder = null;
        EndQuietRun();
        writer.Flush();
        writer.Dispose();
    }
}
