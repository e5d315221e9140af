using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Game;

namespace Tolk.Brisko.Tests.Content;

/// <summary>A copy of the shipped content for a test to damage, deleted after.</summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy() => TestGame.CopyShippedContent(Folder);

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "brisko-faults-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    /// <summary>The content check as --validate runs it: its exit code and what it printed.</summary>
    public (int code, string text) Validate()
    {
        var output = new StringWriter();
        var code = ContentValidation.Run(Folder, output);
        return (code, output.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
