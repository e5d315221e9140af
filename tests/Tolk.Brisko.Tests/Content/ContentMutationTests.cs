/*
 * Damages shipped files with seeded random changes and feeds them to the content readers, which
 * must answer with problems or a result and not with an exception. Mutate makes one change to a
 * text. The first test passes such texts straight to the level, tuning and features readers in
 * memory. The second writes them into a copied folder, one file per round, and loads the whole
 * library from it.
 */
using System.Text;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Tests.Game;
using Xunit;

namespace Tolk.Brisko.Tests.Content;

/// <summary>
/// Shipped content files broken at random (a fixed seed, so every run sees the same files): the
/// readers report problems or accept the file, and never throw.
/// </summary>
public sealed class ContentMutationTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    // Replacements that turn one value into a value of another kind.
    private static readonly string[] Values = ["null", "[]", "{}", "\"x\"", "-1", "1e400", "2147483648", "0.5", "true", "[null]", "{\"a\":[[[]]]}"];

    /// <summary>The text with one random change: a cut, a byte flipped, a value swapped, a key doubled.</summary>
    private static string Mutate(string text, Random random)
    {
        // The position is from 0 to the last character, so the text must not be empty: the case
        // that replaces a character would have none to replace.
        var at = random.Next(text.Length);
        switch (random.Next(4))
        {
            // Cuts the text at the position; position 0 gives an empty text.
            case 0:
                return text[..at];
            case 1:
                var chars = text.ToCharArray();
                const string replacements = "{}[]\",:0a \u0000";
                // The character drawn may equal the one already there, so a mutation can leave the
                // text as it was.
                chars[at] = replacements[random.Next(replacements.Length)];
                return new string(chars);
            case 2:
                // Swap the value after a colon for a value of another kind.
                var colon = text.IndexOf(':', at);
                if (colon < 0) return text[..at];
                // The scan for the end of the value tracks bracket depth, so only a comma or
                // closing bracket outside nested brackets ends it. For "a": [1, 2], "b" the inner
                // comma is passed at depth 1, the bracket returns the depth to 0 and the next
                // comma stops the scan. With null drawn the result is "a":null, "b".
                var end = colon + 1;
                var depth = 0;
                while (end < text.Length && !(depth == 0 && text[end] is ',' or '}' or ']'))
                {
                    if (text[end] is '[' or '{') depth++;
                    else if (text[end] is ']' or '}') depth--;
                    end++;
                }
                return text[..(colon + 1)] + Values[random.Next(Values.Length)] + text[end..];
            // Repeats whatever stands between a brace and the next comma: {"a": 1, "b": 2} becomes
            // {"a": 1,"a": 1, "b": 2}. Without a brace ahead an extra closing one is added, and
            // without a comma the text is returned unchanged.
            default:
                var brace = text.IndexOf('{', at);
                if (brace < 0) return text + "}";
                var next = text.IndexOf(',', brace);
                return next < 0 ? text : text[..(next + 1)] + text[(brace + 1)..(next + 1)] + text[(next + 1)..];
        }
    }

    [Fact]
    public void RandomlyBrokenLevelsAndDataFilesAreReportedNeverThrown()
    {
        // One generator serves every draw, so an added or removed draw changes all the cases that
        // follow it.
        var random = new Random(16);
        var levels = Directory.GetFiles(Path.Combine(Shipped, "levels"), "*.json").Where(f => !f.EndsWith("catalogue.json", StringComparison.Ordinal)).ToArray();
        var tuning = File.ReadAllText(Path.Combine(Shipped, RunnerTuning.FileName));
        var features = File.ReadAllText(Path.Combine(Shipped, FeaturesFile.FileName));
        var refused = 0;
        for (var i = 0; i < 600; i++)
        {
            var problems = new List<ContentProblem>();
            var file = levels[random.Next(levels.Length)];
            // The path only labels the problems and no such file is opened. A null result means
            // the level was refused, so there is nothing left to validate.
            var level = LevelFileReader.Read("levels/x.json", Mutate(File.ReadAllText(file), random), problems);
            if (level is not null) LevelValidation.Validate(level, null, problems);
            // The parsed values are ignored; what counts is that the call returns and which
            // problems it adds.
            _ = RunnerTuning.Parse(Mutate(tuning, random), problems);
            _ = FeaturesFile.FromJson(Mutate(features, random), problems);
            Assert.All(problems, p => Assert.False(string.IsNullOrEmpty(p.Field) || string.IsNullOrEmpty(p.Message), p.ToString()));
            if (level is null) refused++;
        }
        // Most changes break the level: the test is not passing on files left intact.
        Assert.InRange(refused, 300, 600);
    }

    [Fact]
    public void RandomlyBrokenCatalogueRewardsAndFlowLeaveTheLibraryLoadedWithProblems()
    {
        var random = new Random(18);
        var content = Path.Combine(Path.GetTempPath(), "brisko-mutate-" + Guid.NewGuid().ToString("N"));
        TestGame.CopyShippedContent(content);
        try
        {
            string[] files = [ContentLibrary.CatalogueFile, ContentLibrary.RewardsFile, ContentLibrary.FlowFile, ContentLibrary.NicknamesFile];
            // The intact texts are kept in memory so that each round starts from them and breaks a
            // single file.
            var originals = files.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(content, f)));
            for (var i = 0; i < 60; i++)
            {
                // The files take turns: 60 rounds over four files break each one 15 times.
                var file = files[i % files.Length];
                // Encoding.UTF8 writes a byte order mark, so the readers also meet files that
                // begin with one.
                File.WriteAllText(Path.Combine(content, file), Mutate(originals[file], random), Encoding.UTF8);
                var library = ContentLibrary.Load(content);
                // Losing all levels is allowed, but only with a stated reason.
                Assert.True(library.Levels.Count > 0 || library.NothingToPlay is not null, $"{file}: no levels and no reason");
                // Restored before the next round, so faults in different files do not pile up.
                File.WriteAllText(Path.Combine(content, file), originals[file]);
            }
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
