using Tolk.Brisko.Authoring;
using Tolk.Engine;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>Checks every shipped level and data file and prints each problem with its file and field.</summary>
public static class ContentValidation
{
    /// <returns>0 when everything validates, 1 otherwise.</returns>
    public static int Run(string contentFolder, TextWriter output)
    {
        var content = ContentLibrary.Load(contentFolder);
        foreach (var problem in content.Problems) output.WriteLine(problem);
        output.WriteLine(content.Problems.Count == 0
            ? $"ok: {content.Levels.Count} levels and the data files validate"
            : $"{content.Problems.Count} problem(s); {content.Levels.Count} level(s) playable");
        return content.Problems.Count == 0 ? 0 : 1;
    }

    public static int Run(TextWriter output) => Run(Application.ContentFolder, output);
}
