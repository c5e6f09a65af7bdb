using System.Globalization;
using Gunwright.Engine.Input;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Replay;

/// <summary>Where a replay first parted from its recording.</summary>
public readonly record struct ReplayDivergence(int Frame, double GameSeconds, ulong Recorded, ulong Replayed)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"the replay diverges at {GameSeconds:F0} s of game time (frame {Frame}): the world's fingerprint is {Replayed:x16}, the recording's {Recorded:x16}");
}

/// <summary>
/// Plays a replay's frames into a world built as its header says: the host asks for the
/// next frame's seconds (<see cref="TryNextFrame"/>), applies nothing itself, and steps the
/// world with them; the world's input then comes from the recording, and at each recorded
/// fingerprint the world's own is compared. The first difference is kept in
/// <see cref="Divergence"/> and the playback stops there.
/// </summary>
public sealed class ReplayPlayback : IInputSource
{
    private readonly Simulation sim;
    private readonly ReplayFile file;
    private int next;

    public ReplayPlayback(Simulation sim, ReplayFile file)
    {
        this.sim = sim;
        this.file = file;
        InputSystem.For(sim).Source = this;
    }

    /// <summary>Frames played so far.</summary>
    public int Played => next;

    public int Total => file.Frames.Count;

    public ReplayDivergence? Divergence { get; private set; }

    /// <summary>The seconds to step the next recorded frame by, with the host's changes before it applied; false at the end or after a divergence.</summary>
    public bool TryNextFrame(out float seconds)
    {
        seconds = 0f;
        if (Divergence != null || next >= file.Frames.Count) return false;
        var frame = file.Frames[next];
        if (frame.Host.Length > 0) ApplyHost(frame.Host);
        seconds = frame.Seconds;
        return true;
    }

    public void Poll(InputReport report)
    {
        if (next >= file.Frames.Count) return;
        InputFrameCodec.Apply(file.Frames[next].Input, report);
        next++;
        if (file.Hashes.TryGetValue(next, out ulong recorded))
        {
            ulong replayed = WorldHash.Of(sim);
            if (replayed != recorded) Divergence = new ReplayDivergence(next, sim.Time.Now, recorded, replayed);
        }
    }

    private void ApplyHost(string tokens)
    {
        foreach (string token in tokens.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.StartsWith("!z", StringComparison.Ordinal))
            {
                string[] size = token[2..].Split(',');
                if (size.Length != 4
                    || !int.TryParse(size[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(size[1], CultureInfo.InvariantCulture, out int h)
                    || !float.TryParse(size[2], CultureInfo.InvariantCulture, out float uw) || !float.TryParse(size[3], CultureInfo.InvariantCulture, out float uh)
                    || w < 1 || h < 1 || !(uw >= 0f) || !(uh >= 0f))
                    throw new ReplayFormatException($"\"{token}\" is not a canvas size");
                RenderWorld.Of(sim).SetScreenSize(w, h);
                if (EventSystem.For(sim).ScreenSize != new System.Numerics.Vector2(uw, uh)) EventSystem.For(sim).SetScreenSize(uw, uh);
            }
            else if (token is "!f0" or "!f1") sim.SetApplicationPaused(token == "!f0");
            else throw new ReplayFormatException($"\"{token}\" is not a host change");
        }
    }
}
