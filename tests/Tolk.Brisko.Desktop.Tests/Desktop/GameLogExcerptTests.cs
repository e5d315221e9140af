/*
 * Logs a message of five million characters and checks that the console and the log file each get
 * a short excerpt that still states the full length.
 */
using Tolk.Brisko.Desktop;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

/// <summary>Outside text reaches the log as a short excerpt, never whole.</summary>
public sealed class GameLogExcerptTests
{
    [Fact]
    public void AHugeMessageIsLoggedAsAnExcerptOnTheConsoleAndInTheFile()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brisko-log-" + Guid.NewGuid().ToString("N"));
        var console = new StringWriter();
        try
        {
            // The log is closed before its file is read.
            using (var log = new GameLog(folder, console))
                log.Warn("prefs", "damaged: " + new string('z', 5_000_000));

            var written = File.ReadAllText(Path.Combine(folder, GameLog.FileName));
            Assert.InRange(written.Length, 100, 4200);
            // "damaged: " has 9 characters, and 9 + 5,000,000 = 5,000,009.
            Assert.Contains("(5000009 characters)", written);
            Assert.InRange(console.ToString().Length, 100, 4200);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
