/*
 * Pins how the data folder is chosen: an override first, then the XDG data home, then .local/share
 * under home, with the chosen folder created on the way. FindOverride supplies that override from
 * the command line. Each test resolves inside its own temp folder, so no real user folder is
 * touched.
 */
using Tolk.Engine.Prefs;
using Xunit;

namespace Tolk.Engine.Tests.Prefs;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Override_wins_and_is_created()
    {
        var wanted = _dir.File("custom/nested");

        var resolved = DataFolder.Resolve(wanted, _dir.File("xdg"), _dir.File("home"));

        Assert.Equal(wanted, resolved);
        Assert.True(Directory.Exists(wanted));
        // A candidate that loses must not be created as a side effect.
        Assert.False(Directory.Exists(_dir.File("xdg")));
    }

    /// <summary>
    /// A blank override, even one of spaces only, counts as none.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Xdg_data_home_is_used_without_override(string? overrideDir)
    {
        var resolved = DataFolder.Resolve(overrideDir, _dir.File("xdg"), _dir.File("home"));

        Assert.Equal(Path.Combine(_dir.File("xdg"), "brisko"), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    /// <summary>
    /// A relative XDG path is passed over just like a missing one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")]
    public void Home_share_is_the_fallback(string? xdg)
    {
        var resolved = DataFolder.Resolve(null, xdg, _dir.File("home"));

        Assert.Equal(Path.Combine(_dir.File("home"), ".local", "share", "brisko"), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    /// <summary>
    /// The value may follow as the next argument or after an equals sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/x" }, "/tmp/x")]
    [InlineData(new[] { "--windowed", "--data-dir=/tmp/y" }, "/tmp/y")]
    [InlineData(new[] { "--windowed" }, null)]
    public void Override_is_found_in_the_command_line(string[] args, string? expected)
    {
        Assert.Equal(expected, DataFolder.FindOverride(args));
    }

    [Fact]
    public void Data_dir_without_a_value_is_an_argument_error()
    {
        var ex = Assert.Throws<ArgumentException>(() => DataFolder.FindOverride(["--data-dir"]));
        Assert.Equal("args", ex.ParamName);
    }
}
