/*
 * Holds the game's source folders to the layers set out in docs/architecture.md. The document is
 * read for its table of folders and its list of arrows, then the sources are parsed and compiled
 * in memory with Roslyn to learn which type each written name means. A name whose type lives in
 * another folder draws an arrow from the using folder to the declaring one. The tests then compare
 * namespaces, the direction of arrows and the document's own lists with that result, which is
 * loaded once and shared.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Xunit;

namespace Tolk.Brisko.Tests.Architecture;

/// <summary>
/// The game's folders are layered (docs/architecture.md, the table of folders): a file of the game
/// names types of its own folder and of folders on lower layers only. The document's arrows are the
/// ones the sources draw, so it stays true.
/// </summary>
public sealed class FolderLayerTests
{
    /// <summary>
    /// Loading compiles the whole game, so the tests share one result. Lazy also keeps an exception
    /// from the load, so a failure there fails each test that reads it.
    /// </summary>
    private static readonly Lazy<GameSources> Sources = new(() => GameSources.Load(RepositoryRoot()));

    [Fact]
    public void EveryFileIsInTheNamespaceOfItsFolder()
    {
        var sources = Sources.Value;
        var wrong = sources.Files
            .Where(f => f.Namespace != f.Folder.Namespace)
            .Select(f => $"{f.Path}: namespace {f.Namespace}, its folder {f.Folder.Path}/ is {f.Folder.Namespace}")
            .ToList();
        Assert.True(wrong.Count == 0, "Files outside their folder's namespace:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void NoFolderUsesAFolderOnItsOwnLayerOrAbove()
    {
        var sources = Sources.Value;
        var report = new StringBuilder();
        // An arrow between two folders on the same layer is reported too, as Downward asks for a
        // strictly lower target.
        foreach (var arrow in sources.Arrows.Where(a => !a.Key.Downward))
        {
            report.AppendLine($"{arrow.Key.Name} goes against the layers (layer {arrow.Key.From.Layer} uses layer {arrow.Key.To.Layer}):");
            foreach (var use in arrow.Value) report.AppendLine($"    {use}");
        }
        Assert.True(report.Length == 0, report.ToString());
    }

    [Fact]
    public void TheDocumentShowsTheArrowsTheSourcesDraw()
    {
        var sources = Sources.Value;
        var drawn = sources.Arrows.Keys.Select(a => a.Name).Order(StringComparer.Ordinal).ToList();
        var shown = sources.Document.Arrows;
        // The document's arrows are compared in the order they are written, so the block must be
        // in ordinal order and without repeats. The message prints the block with the four-space
        // indent that the reader expects, ready to paste.
        Assert.True(drawn.SequenceEqual(shown),
            "docs/architecture.md does not show the arrows as they are; its block should read:\n\n"
            + string.Join("\n", drawn.Select(l => "    " + l)) + "\n");
    }

    [Fact]
    public void EveryFolderOfTheGameIsInTheTable()
    {
        var sources = Sources.Value;
        var tops = sources.Files.Select(f => f.Path.Split('/')[0]).Distinct().Order(StringComparer.Ordinal);
        // The load already refuses a file that no row covers. This asks more: the top folder needs
        // a row of its own, so a row for race/Messages alone would leave race missing.
        var missing = tops.Where(t => !sources.Document.Folders.Any(f => f.Path == t)).ToList();
        Assert.True(missing.Count == 0, "Folders missing from the table in docs/architecture.md: " + string.Join(", ", missing));
    }

    [Fact]
    public void TheDocumentNamesSourceFilesThatExist()
    {
        var repository = RepositoryRoot();
        var text = File.ReadAllText(Path.Combine(repository, "docs", "architecture.md"));
        // Takes paths in backticks that start with src/ and hold no blanks. A path without a
        // placeholder must be a file, since File.Exists is false for a folder.
        var missing = Regex.Matches(text, @"`(src/[^`\s]+)`").Select(m => m.Groups[1].Value).Distinct()
            // A placeholder names a file to add: its folder must exist.
            .Where(p => p.Contains('<') ? !Directory.Exists(Path.Combine(repository, p[..p.LastIndexOf('/')])) : !File.Exists(Path.Combine(repository, p)))
            .ToList();
        Assert.True(missing.Count == 0, "docs/architecture.md names files that are not there: " + string.Join(", ", missing));
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and the search climbs from there to the
    /// folder with Brisko.sln. The tests therefore need the sources at the path they were built
    /// from.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "")
    {
        for (var dir = Path.GetDirectoryName(here); dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Brisko.sln"))) return dir;
        throw new InvalidOperationException($"No Brisko.sln above {here}.");
    }

    /// <summary>
    /// A row of the table. Path is relative to the game's source folder, with forward slashes and
    /// no slash at the end; a higher layer may use lower ones.
    /// </summary>
    private sealed record Folder(string Path, string Namespace, int Layer);

    private sealed record SourceFile(string Path, string Namespace, Folder Folder);

    /// <summary>
    /// Being a record, two arrows with equal ends are the same dictionary key, so uses from many
    /// files gather under one arrow.
    /// </summary>
    private sealed record Arrow(Folder From, Folder To)
    {
        public string Name => $"{From.Path} -> {To.Path}";
        /// <summary>
        /// Strict: layer 3 using layer 1 is downward, layer 2 using layer 2 is not.
        /// </summary>
        public bool Downward => From.Layer > To.Layer;
    }

    /// <summary>The table of folders and the block of arrows in docs/architecture.md.</summary>
    private sealed class ArchitectureDocument
    {
        /// <summary>
        /// Reads the layer, the folder without its last slash and the namespace. The row "| 2 |
        /// `race/` | `Tolk.Brisko.Race` |" gives 2, race and Tolk.Brisko.Race. Heading and divider
        /// rows have no number in the first cell and do not match.
        /// </summary>
        private static readonly Regex FolderRow = new(@"^\| (\d+) \| `([\w/]+)/` \| `([\w.]+)` \|", RegexOptions.Compiled);
        /// <summary>
        /// Exactly four spaces must come before the first name, so a deeper indent is not read as
        /// an arrow. Blanks at the end are allowed.
        /// </summary>
        private static readonly Regex ArrowLine = new(@"^    ([\w/]+ -> [\w/]+)\s*$", RegexOptions.Compiled);

        public required IReadOnlyList<Folder> Folders { get; init; }
        public required IReadOnlyList<string> Arrows { get; init; }

        /// <summary>
        /// Looks at each line by itself, wherever it stands in the document. Having no arrows is no
        /// error here and shows up in the comparison instead, but without folders no file could be
        /// placed.
        /// </summary>
        public static ArchitectureDocument Read(string path)
        {
            var folders = new List<Folder>();
            var arrows = new List<string>();
            foreach (var line in File.ReadLines(path))
            {
                if (FolderRow.Match(line) is { Success: true } row)
                    folders.Add(new Folder(row.Groups[2].Value, row.Groups[3].Value, int.Parse(row.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
                else if (ArrowLine.Match(line) is { Success: true } arrow)
                    arrows.Add(arrow.Groups[1].Value);
            }
            if (folders.Count == 0) throw new InvalidOperationException($"{path}: no table of folders (| layer | `folder/` | `namespace` | ...).");
            return new ArchitectureDocument { Folders = folders, Arrows = arrows };
        }

        /// <summary>The row of the deepest folder that holds <paramref name="file"/>.</summary>
        public Folder FolderOf(string file) =>
            Folders.Where(f => Holds(f, file)).MaxBy(f => f.Path.Length)
            ?? throw new InvalidOperationException($"{file} is in no folder of the table in docs/architecture.md.");

        /// <summary>
        /// The folder arrows start and end at: a folder inside another of its own layer (race/Messages
        /// in race) is part of it.
        /// </summary>
        public Folder NodeOf(Folder folder) =>
            Folders.Where(f => f.Layer == folder.Layer && (f == folder || Holds(f, folder.Path))).MinBy(f => f.Path.Length)!;

        /// <summary>
        /// The added slash keeps race from holding racetrack/Lap.cs. It also means a folder does
        /// not hold itself, which is why NodeOf tests for equality as well.
        /// </summary>
        private static bool Holds(Folder folder, string path) => path.StartsWith(folder.Path + "/", StringComparison.Ordinal);
    }

    /// <summary>The game's sources, compiled to see which type each written name means.</summary>
    private sealed class GameSources
    {
        public required ArchitectureDocument Document { get; init; }
        public required IReadOnlyList<SourceFile> Files { get; init; }
        /// <summary>Each arrow between two folders, with the uses that draw it ("file uses Type (its file)").</summary>
        public required IReadOnlyDictionary<Arrow, IReadOnlyList<string>> Arrows { get; init; }

        /// <summary>
        /// Reads the document, parses and compiles the sources, then walks the written names to
        /// collect the arrows. Throws when the table is empty, a file has no folder or a name does
        /// not resolve, because arrows drawn from such input would be incomplete.
        /// </summary>
        public static GameSources Load(string repository)
        {
            var document = ArchitectureDocument.Read(Path.Combine(repository, "docs", "architecture.md"));
            var source = Path.Combine(repository, "src", "Tolk.Brisko");
            var options = new CSharpParseOptions(LanguageVersion.Preview, DocumentationMode.None);
            // Paths are made relative with forward slashes so that they can be compared with the
            // table. They also serve as the tree paths, by which a type's declaration is traced
            // back to its file. The build output in bin and obj is left out.
            var trees = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(source, p).Replace('\\', '/'))
                .Where(p => !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .Select(p => CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(source, p)), options, p))
                .ToList();
            // The project's implicit usings.
            var implicitUsings = CSharpSyntaxTree.ParseText(
                "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq;"
                + " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", options, "<implicit usings>");
            var compilation = CSharpCompilation.Create("Tolk.Brisko", [.. trees, implicitUsings], References(),
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
            // A type name that does not resolve would hide the arrow it draws. (Members the build's
            // source generators add are missing here; those errors name no type.)
            var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && UnresolvedName.Contains(d.Id)).Take(10).ToList();
            if (errors.Count > 0)
                throw new InvalidOperationException("The game's sources do not compile here:\n" + string.Join("\n", errors));

            // FolderOf throws for a file outside the table, so from here on each file has a
            // folder.
            var files = trees.Select(t => new SourceFile(t.FilePath, NamespaceOf(t), document.FolderOf(t.FilePath))).ToList();
            var byPath = files.ToDictionary(f => f.Path);
            // The set drops repeats: a file that names the same type five times is listed once for
            // it.
            var uses = new Dictionary<Arrow, SortedSet<string>>();
            foreach (var tree in trees)
            {
                var file = byPath[tree.FilePath];
                var model = compilation.GetSemanticModel(tree);
                // Simple names are the single parts of a written name, so in A.B.C each part is
                // looked up. Parts that stand for a namespace give no type.
                foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
                {
                    // The model resolves var to the inferred type, which would draw an arrow for a
                    // type the file does not name.
                    if (name is IdentifierNameSyntax { IsVar: true }) continue;
                    if (UsedType(model, name) is not { } type) continue;
                    // A partial type has one location per declaration, and each can lie in a
                    // different folder and draw its own arrow. Types from referenced assemblies
                    // have no source location and draw none.
                    foreach (var location in type.Locations.Where(l => l.IsInSource && l.SourceTree != implicitUsings))
                    {
                        var other = byPath[location.SourceTree!.FilePath];
                        var arrow = new Arrow(document.NodeOf(file.Folder), document.NodeOf(other.Folder));
                        // NodeOf has already merged a subfolder with its parent on the same layer,
                        // so uses between those two end here.
                        if (arrow.From == arrow.To) continue;
                        if (!uses.TryGetValue(arrow, out var set)) uses[arrow] = set = new SortedSet<string>(StringComparer.Ordinal);
                        set.Add($"{file.Path} uses {type.Name} ({other.Path})");
                    }
                }
            }
            return new GameSources
            {
                Document = document,
                Files = files,
                Arrows = uses.ToDictionary(u => u.Key, u => (IReadOnlyList<string>)u.Value.ToList()),
            };
        }

        /// <summary>
        /// Only these compiler errors stop the load. Others, such as a missing generated member,
        /// are let through.
        /// </summary>
        private static readonly HashSet<string> UnresolvedName = ["CS0246", "CS0103", "CS0234", "CS0400", "CS0305", "CS0308"];

        /// <summary>The type a written name stands for, or whose extension method it calls.</summary>
        private static INamedTypeSymbol? UsedType(SemanticModel model, SimpleNameSyntax name)
        {
            var info = model.GetSymbolInfo(name);
            // When a call does not bind to one overload, the first candidate still leads to the
            // type it belongs to.
            var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
            // An extension call writes no type name, yet depends on the static class that declares
            // the method, so that class counts as used. Other methods, fields and locals give
            // null.
            var type = symbol switch
            {
                INamedTypeSymbol named => named,
                IMethodSymbol { IsExtensionMethod: true } method => method.ContainingType,
                _ => null,
            };
            // Reduces a generic type to its definition, so Box<int> and Box<string> would both
            // count as Box.
            return type?.OriginalDefinition;
        }

        /// <summary>
        /// Takes the first namespace declared in the file, in block or file-scoped form. A file
        /// without one gives "(none)", which fails the namespace test.
        /// </summary>
        private static string NamespaceOf(SyntaxTree tree) =>
            tree.GetRoot().DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString() ?? "(none)";

        private static IEnumerable<MetadataReference> References()
        {
            // The .NET host provides this list of assemblies as one string, joined with the
            // platform's path separator.
            var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
            // File names already on that list are skipped in the test's folder, so that the same
            // assembly is not referenced twice. Case is ignored in the comparison.
            var names = platform.Select(Path.GetFileName).ToHashSet(StringComparer.OrdinalIgnoreCase);
            // What the game builds on, from the test's own folder; never the game itself.
            var own = Directory.GetFiles(AppContext.BaseDirectory, "*.dll")
                .Where(p => !names.Contains(Path.GetFileName(p)) && !Path.GetFileName(p).StartsWith("Tolk.Brisko", StringComparison.Ordinal));
            return platform.Concat(own).Where(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
                .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p));
        }
    }
}
