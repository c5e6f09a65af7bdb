/*
 * Checks how the data folder is chosen: a command-line option first, then an environment variable,
 * then the platform's own place. Platform builds a PlatformFolders with a made-up environment, so
 * the cases for Linux and elsewhere run on any system without touching real variables. The theory
 * feeds these to DataDirectory.Resolve, and the remaining tests cover relative paths, parsed host
 * options and places that cannot be used.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Tests.Storage;

public class DataDirectoryTests
{
    /// <summary>
    /// The lookup answers null for names other than the two it knows, so a case depends on its
    /// arguments alone and not on the machine.
    /// </summary>
    private static PlatformFolders Platform(bool linux, string? variable = null, string? xdg = null,
        string home = "/home/ann", string appData = @"C:\Users\ann\AppData\Local") =>
        new(name => name switch
        {
            DataDirectory.VariableName => variable,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        }, linux, home, appData);

    public static TheoryData<string, string?, PlatformFolders, string> Cases()
    {
        // Option and variable are expected as full paths, which on Windows adds a drive; the
        // platform places below are expected just as combined.
        string opt = Path.GetFullPath("/srv/opt-data");
        string env = Path.GetFullPath("/srv/env-data");
        return new()
        {
            { "option beats variable and platform", "/srv/opt-data", Platform(true, "/srv/env-data", "/xdg"), opt },
            { "variable beats the platform", null, Platform(true, "/srv/env-data", "/xdg"), env },
            { "variable on another platform", null, Platform(false, "/srv/env-data"), env },
            { "blank variable is unset", null, Platform(true, "  ", "/xdg"), Path.Combine("/xdg", "Gunwright") },
            { "XDG data home on Linux", null, Platform(true, null, "/xdg"), Path.Combine("/xdg", "Gunwright") },
            { "relative XDG is ignored", null, Platform(true, null, "rel/xdg"), Path.Combine("/home/ann", ".local", "share", "Gunwright") },
            { "home fallback on Linux", null, Platform(true), Path.Combine("/home/ann", ".local", "share", "Gunwright") },
            { "XDG means nothing elsewhere", null, Platform(false, null, "/xdg"), Path.Combine(@"C:\Users\ann\AppData\Local", "Gunwright") },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folder_is_chosen_in_order_of_precedence(string why, string? option, PlatformFolders platform, string expected)
    {
        // The reason sits on both sides of the comparison, so it never decides the result but
        // names the case when one fails.
        Assert.Equal((why, expected), (why, DataDirectory.Resolve(option, platform)));
    }

    [Fact]
    public void Relative_option_is_made_absolute_and_options_feed_the_resolver()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Resolve("saves", Platform(true)));
        var options = HostOptions.Parse(["--data-dir", "/srv/from-cli"]);
        Assert.Equal(Path.GetFullPath("/srv/from-cli"), DataDirectory.Resolve(options));
    }

    [Fact]
    public void Unusable_places_are_clear_errors()
    {
        // An empty option is an error, whereas a blank variable counts as unset and falls through
        // to the platform.
        Assert.Contains("--data-dir needs a folder", Assert.Throws<ArgumentException>(() => DataDirectory.Resolve("", Platform(true))).Message);
        // With no XDG folder and an empty home, Linux has nothing left to build a path from.
        var noHome = Assert.Throws<InvalidOperationException>(() => DataDirectory.Resolve(null, Platform(true, home: "")));
        Assert.Contains("GUNWRIGHT_DATA_DIR", noHome.Message);
        Assert.Throws<InvalidOperationException>(() => DataDirectory.Resolve(null, Platform(false, appData: "")));
    }
}
