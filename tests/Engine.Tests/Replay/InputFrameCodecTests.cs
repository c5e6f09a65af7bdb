/*
 * Records a run of random input through InputFrameCodec and replays it in a second simulation.
 * Fuzz feeds the first simulation, whose Recorder callback encodes each frame to a line and takes
 * a snapshot with Seen. Lines then hands those texts to the second simulation, one per poll, and
 * its snapshot must match frame by frame. A separate theory checks that malformed lines are
 * refused.
 */
using System.Numerics;
using System.Text;
using Gunwright.Engine.Input;
using Gunwright.Engine.Replay;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Replay;

/// <summary>A frame's input written as a line and played back must be the very input the frame saw.</summary>
public class InputFrameCodecTests
{
    /// <summary>Random input of every kind, several events a frame, held things carried across frames.</summary>
    private sealed class Fuzz(int seed) : IInputSource
    {
        /// <summary>
        /// One seed gives one sequence of events, so a failing case can be run again.
        /// </summary>
        private readonly Random random = new(seed);

        public void Poll(InputReport r)
        {
            // Zero to five events a frame. The frames with none matter, because the test also
            // expects some recorded line to be empty.
            for (int n = random.Next(6); n > 0; n--)
            {
                switch (random.Next(12))
                {
                    // Only key values 1 to 11 are drawn, a range small enough that presses,
                    // repeats and releases often hit the same key.
                    case 0: r.PressKey((Key)random.Next(1, 12)); break;
                    case 1: r.ReleaseKey((Key)random.Next(1, 12)); break;
                    case 2: r.RepeatKey((Key)random.Next(1, 12)); break;
                    case 3: r.MovePointer(new Vector2(random.NextSingle() * 1280f, random.NextSingle() * 720f)); break;
                    case 4: r.PressPointer((PointerButton)random.Next(3)); break;
                    case 5: r.ReleasePointer((PointerButton)random.Next(3)); break;
                    case 6: r.SetLeftStick(new Vector2(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f)); break;
                    case 7: r.PressGamepadButton((GamepadButton)random.Next(4)); break;
                    case 8: r.ReleaseGamepadButton((GamepadButton)random.Next(4)); break;
                    // The text with a space and a non-ASCII letter checks that typed characters
                    // survive being put into a line of text.
                    case 9: r.TypeText(random.Next(2) == 0 ? "a é" : "7"); break;
                    // Multiplying by 0.1f gives coordinates that are rarely round, so a codec that
                    // shortened its numbers would show up as a different position on replay.
                    case 10: r.ReportTouch(random.Next(3), new Vector2(random.Next(1000), 0.1f * random.Next(9000)), (TouchPhase)random.Next(5)); break;
                    default:
                        // The scroll runs from -1 to 1 in steps of 0.5, so it can be negative,
                        // fractional or zero.
                        r.ScrollDelta = random.Next(-2, 3) * 0.5f;
                        r.PointerPresent = random.Next(4) > 0;
                        if (random.Next(8) == 0) r.GamepadConnected = false;
                        break;
                }
            }
        }
    }

    private sealed class Lines(List<string> lines) : IInputSource
    {
        /// <summary>
        /// Index of the line for the next poll. Replay stays in step only while the simulation
        /// polls once a frame; an extra poll would shift every later frame and finally run off the
        /// list.
        /// </summary>
        private int next;

        public void Poll(InputReport report) => InputFrameCodec.Apply(lines[next++], report);
    }

    /// <summary>Everything a frame's code can ask of its input, as one comparable line.</summary>
    private static string Seen(InputSystem input)
    {
        // Held, down and up states are written separately, so a key that is held on replay but
        // missed its down edge still gives a different text.
        var s = new StringBuilder();
        foreach (var key in Enum.GetValues<Key>()) s.Append(input.GetKey(key) ? 'H' : '.').Append(input.GetKeyDown(key) ? 'D' : '.').Append(input.GetKeyUp(key) ? 'U' : '.').Append(input.GetKeyDownOrRepeat(key) ? 'R' : '.');
        foreach (var b in Enum.GetValues<PointerButton>())
            s.Append(input.GetPointerButton(b)).Append(input.GetPointerButtonDown(b)).Append(input.GetPointerButtonUp(b)).Append(input.GetPointerPressPosition(b));
        foreach (var b in Enum.GetValues<GamepadButton>()) s.Append(input.GetGamepadButton(b) ? 'H' : '.').Append(input.GetGamepadButtonDown(b) ? 'D' : '.').Append(input.GetGamepadButtonUp(b) ? 'U' : '.');
        s.Append(input.PointerPosition).Append(input.PointerDelta).Append(input.PointerPresent).Append(input.ScrollDelta)
            .Append(input.GamepadConnected).Append(input.LeftStick).Append(input.TypedCharacters.ToString());
        foreach (var t in input.Touches) s.Append(t);
        return s.ToString();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Recorded_lines_played_back_give_every_frame_the_input_it_saw(int seed)
    {
        var recorded = Frames.NewSimulation();
        var input = InputSystem.For(recorded);
        input.Source = new Fuzz(seed);
        var codec = new InputFrameCodec();
        var lines = new List<string>();
        var seen = new List<string>();
        // Line and snapshot are added in the same callback, so lines[i] and seen[i] belong to the
        // same frame.
        input.Recorder = frame =>
        {
            var line = new StringBuilder();
            codec.Encode(frame, line);
            lines.Add(line.ToString());
            seen.Add(Seen(input));
        };
        recorded.RunFrames(400);

        var replayed = Frames.NewSimulation();
        var again = InputSystem.For(replayed);
        again.Source = new Lines(lines);
        for (int frame = 0; frame < lines.Count; frame++)
        {
            replayed.Step(Frames.Sixtieth);
            Assert.True(seen[frame] == Seen(again), $"frame {frame} (\"{lines[frame]}\") saw other input on replay");
        }
        // A frame with nothing to report is written as an empty line. This also fails if the
        // recorder never ran, when the loop above would have had nothing to compare.
        Assert.Contains(lines, l => l.Length == 0);
    }

    /// <summary>
    /// Assert.Throws wants exactly FormatException, so an index or overflow error escaping from the
    /// parsing would fail the row.
    /// </summary>
    [Theory]
    [InlineData("k3")]
    [InlineData("k999+")]
    [InlineData("b0+@1")]
    [InlineData("px")]
    [InlineData("P2")]
    [InlineData("c12")]
    [InlineData("t1,2,3")]
    [InlineData("q")]
    public void A_line_it_never_writes_is_refused(string line) =>
        Assert.Throws<FormatException>(() => InputFrameCodec.Apply(line, new InputReport()));
}
