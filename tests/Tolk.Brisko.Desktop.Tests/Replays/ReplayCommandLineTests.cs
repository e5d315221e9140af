/*
 * Calls the program's entry point in-process with a replay that is cut short or absent, and
 * expects exit code 1 and a message on the error output.
 */
using Tolk.Brisko.Desktop;
using Xunit;

namespace Tolk.Brisko.Tests.Replays;

/// <summary>--replay on the command line, with a file it cannot play.</summary>
public sealed class ReplayCommandLineTests
{
    [Theory]
    [InlineData("damaged", "{ \"format\": 1, ")]
    [InlineData("missing", null)]
    public void TheCommandLineExitsWithOneOnAFileItCannotPlay(string what, string? content)
    {
        var folder = ReplayGame.TempFolder();
        try
        {
            var path = Path.Combine(folder, "x.replay.json");
            // Null content leaves the path without a file, which is the missing case.
            if (content is not null) File.WriteAllText(path, content);
            var errors = new StringWriter();
            var before = Console.Error;
            Console.SetError(errors);
            int code;
            // Console.Error is shared by the whole process, so it is put back even if Main throws.
            try { code = Program.Main(["--headless", "--replay", path, "--data-dir", Path.Combine(folder, "data")]); }
            finally { Console.SetError(before); }
            Assert.True(code == 1, $"{what}: exit {code}");
            Assert.Contains("brisko: cannot replay ", errors.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
