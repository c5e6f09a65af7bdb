/*
 * Pins down how HostOptions.Parse reads a command line: one long line with valid options whose
 * values are checked one by one, and a table of bad lines with a piece of the message each must
 * produce.
 */
using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Tests.Runtime;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Values come both as a following argument and after an equals sign. "-5" has to pass as a
        // value despite its dash, whereas the table below shows that "--headless" after --data-dir
        // does not.
        var o = HostOptions.Parse(
        [
            "--data-dir", "/tmp/x", "--seed", "-5", "--headless", "--autoplay=idle", "--levels", "3",
            "--level", "10", "--report", "json", "--screenshot", "shot.png", "--frames=120", "--cheats", "--fullscreen",
            "--width", "1280", "--height", "720", "--scene", "sandbox", "--open", "settings",
        ]);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(-5, o.Seed);
        Assert.True(o.Headless);
        Assert.Equal("idle", o.Autoplay);
        Assert.Equal(3, o.Levels);
        Assert.Equal(10, o.Level);
        Assert.Null(HostOptions.Parse([]).Level);
        Assert.Equal("json", o.Report);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal(120, o.Frames);
        Assert.True(o.Cheats && o.Fullscreen);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal("sandbox", o.Scene);
        Assert.Equal("settings", o.Open);
        Assert.Null(HostOptions.Parse([]).Open);
        Assert.Equal("overlay", HostOptions.Parse(["--open", "overlay"]).Open);
        // Three cases to keep apart: --autoplay=idle gives that word, a bare --autoplay means
        // "play", and leaving it out gives an empty text, not null as for Level and Open.
        Assert.Equal("play", HostOptions.Parse(["--autoplay"]).Autoplay);
        Assert.Equal("", HostOptions.Parse([]).Autoplay);
    }

    /// <summary>
    /// Some rows fail on one value, others on a combination, such as --screenshot without --frames
    /// or --replay with --seed. The seed 99999999999 is a whole number but lies beyond the int
    /// limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--levels 0", "--levels needs a whole number of at least 1")]
    [InlineData("--levels many", "not \"many\"")]
    [InlineData("--level 0", "--level needs a whole number of at least 1")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--data-dir --headless", "--data-dir needs a value")]
    [InlineData("--autoplay=fast", "--autoplay knows")]
    [InlineData("--report xml", "--report knows")]
    [InlineData("--open shop", "--open knows \"settings\", \"pause\", \"controls\" and \"overlay\", not \"shop\"")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--jump", "unknown option --jump")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--data-dir=", "--data-dir needs a folder, not an empty text")]
    [InlineData("--scene ../../x", "--scene names a scene of the content folder's scenes (letters, digits, '-' and '_'), not \"../../x\"")]
    [InlineData("--scene /etc/main", "not \"/etc/main\"")]
    [InlineData("--scene levels/main", "not \"levels/main\"")]
    [InlineData("--scene=..", "not \"..\"")]
    [InlineData("--screenshot shot.png", "--screenshot needs --frames N")]
    [InlineData("--replay run.replay --seed 3", "--replay plays the run as it was recorded; drop --seed")]
    [InlineData("--replay run.replay --autoplay --cheats", "drop --autoplay, --cheats")]
    [InlineData("--replay run.replay --record again.replay", "drop --record")]
    [InlineData("--record", "--record needs a value")]
    public void Bad_options_are_refused_with_the_option_named(string line, string fragment)
    {
        // Rows are split at single spaces, so a value in the table can't contain one.
        // "--data-dir=" stays one argument with an empty value, which has a different message from
        // a missing value.
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(line.Split(' ')));
        Assert.Contains(fragment, e.Message);
    }
}
