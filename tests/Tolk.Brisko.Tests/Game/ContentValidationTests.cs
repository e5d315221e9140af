/*
 * Runs the content validator over the shipped content, which must pass, and over a copy with one
 * level deliberately broken. The copy lives in a temp folder of its own, so overwriting a level
 * leaves the shipped files untouched.
 */
using Tolk.Brisko.Shell.Startup;
using Xunit;

namespace Tolk.Brisko.Tests.Game;

public sealed class ContentValidationTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "brisko-content-" + Guid.NewGuid().ToString("N"));

    public ContentValidationTests() => TestGame.CopyShippedContent(_content);

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void ShippedContentValidates()
    {
        var output = new StringWriter();
        // The validator's output doubles as the failure message, so a failing run shows what it
        // reported.
        Assert.True(ContentValidation.Run(Path.Combine(AppContext.BaseDirectory, "content"), output) == 0, output.ToString());
    }

    [Fact]
    public void BrokenLevelIsReportedWithFileAndFieldAndLeftOut()
    {
        var catalogue = File.ReadAllText(Path.Combine(_content, "levels", "catalogue.json"));
        // The name of the first level's file comes from the catalogue, so renaming levels does not
        // break the test.
        var firstFile = System.Text.Json.JsonDocument.Parse(catalogue).RootElement.GetProperty("levels")[0].GetProperty("file").GetString()!;
        File.WriteAllText(Path.Combine(_content, "levels", firstFile), """
            { "name": "Broken", "items": [], "bots": [ { "skill": 0.5 } ],
              "sections": [ { "type": "run", "length": 1000 }, { "type": "lava" } ] }
            """);
        var output = new StringWriter();

        // The result is 1 although two faults are reported below, so it is not a count of faults.
        Assert.Equal(1, ContentValidation.Run(_content, output));
        var text = output.ToString();
        Assert.Contains($"levels/{firstFile}: sections[0].length: must be a number from", text);
        Assert.Contains($"levels/{firstFile}: sections[1].type: unknown section type 'lava'", text);
        // The catalogue still lists the broken level, but the report must blame the level file
        // alone.
        Assert.DoesNotContain("catalogue.json", text);
    }
}
