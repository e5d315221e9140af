using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tolk.Engine.Storage;
using Tolk.Utils;

namespace Tolk.Brisko.Authoring;

/// <summary>What a content record is called in messages ("a level", "a tutorial gate").</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ContentNounAttribute(string noun) : Attribute
{
    public string Noun { get; } = noun;
}

/// <summary>
/// The one way in for content files: read with a size cap, parsed into typed records, and every
/// fault turned into a <see cref="ContentProblem"/> naming file and field. Nothing here throws
/// for bad content.
/// </summary>
public static class ContentReader
{
    /// <summary>Largest content file read: the biggest shipped one is a few kilobytes.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public const string WholeFile = "(file)";

    /// <summary>The text of a content file, or null with a problem when it is missing, empty, too big or unreadable.</summary>
    public static string? ReadText(string contentFolder, string relative, List<ContentProblem> problems)
    {
        var path = Path.Combine(contentFolder, relative);
        try
        {
            // Only a regular file is opened: a pipe would block the read, a device never end it.
            var kind = RegularFile.Kind(path);
            if (kind != FileKind.Regular)
            {
                problems.Add(new(relative, WholeFile, kind == FileKind.Missing ? "is missing" : $"is {RegularFile.Describe(kind)}, not a file"));
                return null;
            }
            var info = new FileInfo(path);
            if (info.Length == 0)
            {
                problems.Add(new(relative, WholeFile, "is empty"));
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                problems.Add(new(relative, WholeFile, TooBig(info.Length)));
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // The file may grow between the look and the read: never take in more than the cap.
            var buffer = new byte[MaxFileBytes + 1];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0) length += read;
            if (length > MaxFileBytes)
            {
                problems.Add(new(relative, WholeFile, TooBig(length)));
                return null;
            }
            var start = length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(buffer, start, length - start);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new(relative, WholeFile, $"cannot be read: {TextExcerpt.Of(e.Message, 200)}"));
            return null;
        }
    }

    /// <summary>
    /// Reports each null entry of a list read from <paramref name="field"/>: the serializer lets a
    /// null through inside an array. True when there is none.
    /// </summary>
    public static bool NoNulls<T>(IReadOnlyList<T?> items, string file, string field, string expected, List<ContentProblem> problems) where T : class
    {
        var ok = true;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not null) continue;
            problems.Add(new(file, $"{field}[{i}]", $"must be {expected}, not null"));
            ok = false;
        }
        return ok;
    }

    private static string TooBig(long bytes) => $"is {bytes} bytes or more; a content file may hold at most {MaxFileBytes}";

    /// <summary>Reads a JSON content file into its record, or null with the problem.</summary>
    public static T? ReadJson<T>(string contentFolder, string relative, JsonTypeInfo<T> type, List<ContentProblem> problems) where T : class
    {
        var text = ReadText(contentFolder, relative, problems);
        return text is null ? null : ParseJson(relative, text, type, problems);
    }

    /// <summary>
    /// Parses <paramref name="json"/> into its record. A shape the record does not have (a wrong
    /// kind of value, an unknown or missing field, a duplicate key, broken JSON) gives one problem
    /// at the first place it shows, and null.
    /// </summary>
    public static T? ParseJson<T>(string file, string json, JsonTypeInfo<T> type, List<ContentProblem> problems) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            var result = JsonSerializer.Deserialize(json, type);
            if (result is null) problems.Add(new(file, WholeFile, $"must be {Describe(type)}, not null"));
            return result;
        }
        catch (JsonException e)
        {
            problems.Add(Explain(file, e, type));
            return null;
        }
    }

    /// <summary>Turns the serializer's complaint into the file, the field and what the field must be.</summary>
    private static ContentProblem Explain(string file, JsonException e, JsonTypeInfo root)
    {
        var path = ParsePath(e.Path);
        var message = e.Message;
        if (message.StartsWith("The JSON property '", StringComparison.Ordinal) && message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            var owner = Walk(root, path, path.Count - 1);
            var known = owner is null ? "" : $" (known: {string.Join(", ", owner.Properties.Where(p => !p.IsExtensionData).Select(p => p.Name))})";
            return new(file, Field(path), $"is not a field of {Noun(owner)}{known}");
        }
        if (message.Contains("missing required properties including:", StringComparison.Ordinal))
        {
            var owner = Walk(root, path, path.Count);
            var names = Quoted(message[message.IndexOf("including:", StringComparison.Ordinal)..]);
            var first = names.Count > 0 ? names[0] : "?";
            var missing = owner?.Properties.FirstOrDefault(p => p.Name == first);
            var expected = missing is null ? "" : $": must be {Describe(owner!.Options.GetTypeInfo(missing.PropertyType))}";
            return new(file, Field([.. path, first]), $"is missing{expected}");
        }
        if (message.StartsWith("Duplicate property", StringComparison.Ordinal))
            return new(file, Field(path), "is given twice");
        var target = Walk(root, path, path.Count);
        if (message.Contains("doesn't allow null values", StringComparison.Ordinal) || message.Contains("doesn't allow setting null", StringComparison.Ordinal))
            return new(file, Field(path), $"must be {Describe(target)}, not null");
        if (message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
            return new(file, Field(path), $"must be {Describe(target)}");
        // Anything else is the text itself: broken JSON, too deep, an unreadable number.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var what = TextExcerpt.Of(cut > 0 ? message[..cut] : message, 160);
        var line = e.LineNumber is { } l ? $" (line {l + 1})" : "";
        return new(file, WholeFile, $"not valid JSON: {what}{line}");
    }

    /// <summary>The steps of a serializer path such as <c>$.sections[3].length</c> or <c>$['a b']</c>: names and indices.</summary>
    private static List<object> ParsePath(string? path)
    {
        var steps = new List<object>();
        if (string.IsNullOrEmpty(path)) return steps;
        var i = path[0] == '$' ? 1 : 0;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = i + 1;
                while (end < path.Length && path[end] is not ('.' or '[')) end++;
                steps.Add(path[(i + 1)..end]);
                i = end;
            }
            else if (path[i] == '[' && i + 1 < path.Length && path[i + 1] == '\'')
            {
                var end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0) end = path.Length;
                steps.Add(path[(i + 2)..end]);
                i = Math.Min(path.Length, end + 2);
            }
            else if (path[i] == '[')
            {
                var end = path.IndexOf(']', i);
                if (end < 0) end = path.Length;
                steps.Add(int.TryParse(path.AsSpan(i + 1, end - i - 1), out var index) ? index : path[(i + 1)..end]);
                i = end + 1;
            }
            else i++;
        }
        return steps;
    }

    /// <summary>A path as messages write it: <c>sections[3].length</c>; the top level is the whole file.</summary>
    private static string Field(IReadOnlyList<object> path)
    {
        if (path.Count == 0) return WholeFile;
        var text = new StringBuilder();
        foreach (var step in path)
        {
            if (step is int index) text.Append('[').Append(index).Append(']');
            else
            {
                if (text.Length > 0) text.Append('.');
                text.Append(TextExcerpt.Of((string)step));
            }
        }
        return text.ToString();
    }

    /// <summary>The record type found after the first <paramref name="steps"/> steps of the path, or null.</summary>
    private static JsonTypeInfo? Walk(JsonTypeInfo root, IReadOnlyList<object> path, int steps)
    {
        var info = root;
        for (var i = 0; i < steps && info is not null; i++)
        {
            Type? next;
            if (path[i] is int) next = info.ElementType;
            else next = info.Properties.FirstOrDefault(p => p.Name == (string)path[i] && !p.IsExtensionData)?.PropertyType;
            info = next is null ? null : info.Options.GetTypeInfo(next);
        }
        return info;
    }

    private static string Describe(JsonTypeInfo? info)
    {
        if (info is null) return "something else";
        var type = Nullable.GetUnderlyingType(info.Type) ?? info.Type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)) return "a whole number";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        return info.Kind switch
        {
            JsonTypeInfoKind.Enumerable => "an array",
            JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary => info.Type.GetCustomAttributes(typeof(ContentNounAttribute), false) is [ContentNounAttribute a] ? $"an object ({a.Noun})" : "an object",
            _ => "something else",
        };
    }

    private static string Noun(JsonTypeInfo? info) =>
        info?.Type.GetCustomAttributes(typeof(ContentNounAttribute), false) is [ContentNounAttribute a] ? a.Noun : "this object";

    private static List<string> Quoted(string text)
    {
        var names = new List<string>();
        var i = 0;
        while ((i = text.IndexOf('\'', i)) >= 0)
        {
            var end = text.IndexOf('\'', i + 1);
            if (end < 0) break;
            names.Add(text[(i + 1)..end]);
            i = end + 1;
        }
        return names;
    }
}
