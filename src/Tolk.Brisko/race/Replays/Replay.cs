/*
 * Holds one recorded level in memory and converts it to and from a JSON file. ToBytes writes the
 * fields and Parse reads them back under the same names, so a name changed in one has to change in
 * the other. Read checks the file's existence and size, then hands its bytes to Parse, which stops
 * at the first bad field it meets with a ReplayException. The private Fields helper makes the
 * per-field checks and words the errors with the field's path. Tracks and the result's runners are
 * paired by index, which Track relies on to find the player.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using Tolk.Engine.Storage;

namespace Tolk.Brisko.Replays;

/// <summary>
/// Files carry these kinds as words, not numbers, so the order of the members is free to change. A
/// new kind needs its word in both KindName and ParseKind.
/// </summary>
public enum ReplayEventKind
{
    /// <summary>The level-start panel was pressed.</summary>
    Start,
    /// <summary>An item was asked for (its slot and name).</summary>
    Press,
    /// <summary>The item was let go.</summary>
    Release,
    /// <summary>The result was confirmed.</summary>
    Continue,
    /// <summary>The boss-fight panel was pressed.</summary>
    Boss,
}

/// <summary>
/// One input of the recorded player: on the level's <paramref name="Frame"/> (moving frames from its
/// instantiation) once <paramref name="Step"/> fixed steps had run, so it lands before the same step again.
/// </summary>
public readonly record struct ReplayEvent(int Frame, int Step, ReplayEventKind Kind, int Slot = -1, string? Item = null);

/// <summary>A replay file is damaged, of another version, or for content that changed.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// A recorded level: what it was played on (game and level, its content hash, the run's seed and
/// progress), the player's inputs, the player's track and the result. Small JSON.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// Parse accepts this number alone, so a change to the shape of the JSON calls for a new one;
    /// files with the old number are then refused with a message naming both formats.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>The player's position is kept every this many frames.</summary>
    public const int TrackEvery = 5;
    /// <summary>A replayed position this far from the recorded one, in metres, has diverged.</summary>
    public const float TrackTolerance = 0.001f;
    /// <summary>Larger files are not replays of one level.</summary>
    public const int MaxFileBytes = 8 << 20;
    public const string Extension = ".replay.json";

    /// <summary>
    /// Has to equal CurrentGameVersion when a file is parsed, so a replay can be read only by a
    /// build with the same version string.
    /// </summary>
    public required string GameVersion { get; init; }
    public required string LevelFile { get; init; }
    public required string LevelHash { get; init; }
    /// <summary>
    /// Counted from 0 and not limited to the catalogue's size: ReplayRecorder.LevelFileOf wraps it
    /// round. File names show it plus one.
    /// </summary>
    public required int LevelIndex { get; init; }
    public required int Seed { get; init; }
    /// <summary>
    /// Coins and LevelCount are optional when a Replay is built in code, defaulting to 0, yet Parse
    /// insists that both are in the file and not negative.
    /// </summary>
    public int Coins { get; init; }
    public int LevelCount { get; init; }
    /// <summary>
    /// In order of both frame and step. Playback stops at the first event that is not yet due, so
    /// one out of place would hold back those behind it.
    /// </summary>
    public required IReadOnlyList<ReplayEvent> Events { get; init; }
    /// <summary>Every runner's position every <see cref="TrackEvery"/> frames, in the order of the result's runners.</summary>
    public required IReadOnlyList<IReadOnlyList<Vector3>> Tracks { get; init; }
    public required RaceResult Result { get; init; }

    /// <summary>This build's version, as replay files carry it.</summary>
    public static string CurrentGameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>Hex SHA-256 of a level file's bytes.</summary>
    public static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The player's track (none when the level had no player).</summary>
    public IReadOnlyList<Vector3> Track
    {
        get
        {
            // Stops at the shorter of the two lists, since Parse does not require as many tracks
            // as runners. A player whose index lies beyond the tracks yields the empty list.
            for (var i = 0; i < Result.Runners.Count && i < Tracks.Count; i++)
                if (Result.Runners[i].Coalition == "Player") return Tracks[i];
            return [];
        }
    }

    /// <summary>The player's recorded finish time, if the player finished.</summary>
    public float? PlayerFinishTime
    {
        get
        {
            // Null has two meanings here: the player is in the result without a finish time, or no
            // runner has the "Player" coalition.
            foreach (var r in Result.Runners)
                if (r.Coalition == "Player") return r.FinishTime;
            return null;
        }
    }

    /// <summary>
    /// Serialises the replay as UTF-8 JSON without indentation. Values are not checked against the
    /// ranges Parse enforces.
    /// </summary>
    public byte[] ToBytes()
    {
        var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, which disposing it does. The buffer
        // may therefore be copied only after this block has closed.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteString("game", GameVersion);
            json.WriteStartObject("level");
            json.WriteString("file", LevelFile);
            json.WriteString("sha256", LevelHash);
            json.WriteNumber("index", LevelIndex);
            json.WriteEndObject();
            json.WriteNumber("seed", Seed);
            json.WriteNumber("coins", Coins);
            json.WriteNumber("levelCount", LevelCount);
            json.WriteStartArray("events");
            foreach (var e in Events)
            {
                json.WriteStartObject();
                json.WriteNumber("frame", e.Frame);
                json.WriteNumber("step", e.Step);
                json.WriteString("kind", KindName(e.Kind));
                // Slot and item are written for presses alone, and Parse looks for them only
                // there; other kinds come back with the defaults, slot -1 and no item.
                if (e.Kind == ReplayEventKind.Press)
                {
                    json.WriteNumber("slot", e.Slot);
                    json.WriteString("item", e.Item);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("trackEvery", TrackEvery);
            json.WriteStartArray("tracks");
            foreach (var track in Tracks)
            {
                // Each track is one flat list of numbers, x, y, z, x, y, z and so on, so two
                // positions make six entries.
                json.WriteStartArray();
                // To a tenth of a millimetre: well inside the tolerance a replay is held to.
                foreach (var p in track)
                {
                    // Rounding moves a coordinate by at most 0.00005 m, so a point shifts by less
                    // than 0.0001 m over the three axes, against a TrackTolerance of 0.001 m. For
                    // example 1.23456 is stored as 1.2346.
                    json.WriteNumberValue(Math.Round(p.X, 4));
                    json.WriteNumberValue(Math.Round(p.Y, 4));
                    json.WriteNumberValue(Math.Round(p.Z, 4));
                }
                json.WriteEndArray();
            }
            json.WriteEndArray();
            json.WriteStartObject("result");
            json.WriteNumber("level", Result.Level);
            json.WriteNumber("position", Result.Position);
            json.WriteNumber("coins", Result.Coins);
            Result.WriteRunners(json);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a replay file; a damaged file or one of another format or game version throws a <see cref="ReplayException"/> naming the file and field.</summary>
    public static Replay Read(string path)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // The length is looked at before the bytes are read, so an oversized file is never
            // loaded. The two exceptions thrown here are ReplayExceptions, which the filter below
            // does not match, so they reach the caller with their own text.
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayException($"{path}: no such file");
            if (info.Length > MaxFileBytes) throw new ReplayException($"{name}: {info.Length} bytes is too large for a replay (at most {MaxFileBytes})");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"{name}: cannot be read: {e.Message}");
        }
        return Parse(bytes, name);
    }

    /// <summary>
    /// Builds a replay from bytes already in memory; name serves only to label errors. Format and
    /// game version are checked ahead of the rest, so a file from another version is reported as
    /// such rather than as having some odd field.
    /// </summary>
    public static Replay Parse(byte[] bytes, string name)
    {
        if (bytes.Length == 0) throw new ReplayException($"{name}: the file is empty");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, hence the + 1. Only the message's text up to its
            // first full stop is kept.
            throw new ReplayException($"{name}: not a replay (damaged JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message.Split('.')[0]})");
        }
        using (doc)
        {
            var f = new Fields(name);
            var root = doc.RootElement;
            // Looking up a property on anything but an object throws InvalidOperationException, so
            // the kind is checked before the first field is read.
            if (root.ValueKind != JsonValueKind.Object) throw f.Error("(file)", "not a replay (expected a JSON object)");
            var format = f.Int(root, "format", 1, int.MaxValue);
            if (format != FormatVersion) throw f.Error("format", $"replay format {format}; this game reads format {FormatVersion}");
            var game = f.String(root, "game");
            if (game != CurrentGameVersion) throw f.Error("game", $"recorded with brisko {game}; this is brisko {CurrentGameVersion}");
            var level = f.Object(root, "level");
            var events = new List<ReplayEvent>();
            var list = f.Array(root, "events");
            var i = 0;
            int lastFrame = 0, lastStep = 0;
            foreach (var e in list.EnumerateArray())
            {
                // The index is raised after it is used, so errors name the element at hand,
                // counting from 0.
                var at = $"events[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) throw f.Error(at, "expected an object");
                var frame = f.Int(e, "frame", 0, int.MaxValue, at);
                var step = f.Int(e, "step", 0, int.MaxValue, at);
                // Frame and step must each hold or grow. Several inputs on the same reading are
                // fine, but frame 10, step 12 followed by frame 11, step 11 is refused, although
                // the frame went up.
                if (frame < lastFrame || step < lastStep) throw f.Error(at, "events go back in time");
                (lastFrame, lastStep) = (frame, step);
                var kindText = f.String(e, "kind", at);
                var kind = ParseKind(kindText) ?? throw f.Error($"{at}.kind", $"'{kindText}' is not start, press, release, boss or continue");
                events.Add(kind == ReplayEventKind.Press
                    ? new ReplayEvent(frame, step, kind, f.Int(e, "slot", 0, 63, at), f.String(e, "item", at))
                    : new ReplayEvent(frame, step, kind));
            }
            var every = f.Int(root, "trackEvery", 1, int.MaxValue);
            // Playback turns a tick into a track index by dividing by TrackEvery, so a track
            // sampled at another spacing would be compared at the wrong moments.
            if (every != TrackEvery) throw f.Error("trackEvery", $"{every}; this game keeps the track every {TrackEvery} frames");
            var tracks = new List<IReadOnlyList<Vector3>>();
            var t = 0;
            foreach (var numbers in f.Array(root, "tracks").EnumerateArray())
            {
                var at = $"tracks[{t++}]";
                // An empty list passes, as 0 is divisible by 3, and gives a track without
                // positions.
                if (numbers.ValueKind != JsonValueKind.Array || numbers.GetArrayLength() % 3 != 0) throw f.Error(at, "expected a list of x, y, z triples");
                var track = new List<Vector3>(numbers.GetArrayLength() / 3);
                var n = 0;
                var xyz = new float[3];
                foreach (var v in numbers.EnumerateArray())
                {
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var c) || !float.IsFinite(c)) throw f.Error($"{at}[{n}]", "expected a number");
                    // The array is reused for each triple. The values 4, 5, 6 fill slots 0, 1 and
                    // 2; n is then 3, so the vector is added, and the next value overwrites slot
                    // 0.
                    xyz[n++ % 3] = c;
                    if (n % 3 == 0) track.Add(new Vector3(xyz[0], xyz[1], xyz[2]));
                }
                tracks.Add(track);
            }
            var result = f.Object(root, "result");
            var runners = new List<RunnerResult>();
            i = 0;
            foreach (var r in f.Array(result, "runners", "result").EnumerateArray())
            {
                var at = $"result.runners[{i++}]";
                if (r.ValueKind != JsonValueKind.Object) throw f.Error(at, "expected an object");
                // A missing skill means null, but a skill that is present must be a number, so a
                // JSON null there is an error.
                float? skill = r.TryGetProperty("skill", out _) ? f.Float(r, "skill", at) : null;
                // The reverse of skill: null marks a runner without a finish time, while a missing
                // finishTime falls through to Float and is reported as missing.
                float? time = r.TryGetProperty("finishTime", out var ft) && ft.ValueKind == JsonValueKind.Null ? null : f.Float(r, "finishTime", at);
                runners.Add(new RunnerResult(f.String(r, "name", at), f.String(r, "coalition", at), skill,
                    f.Int(r, "place", 1, 1000, at), time, f.Int(r, "income", int.MinValue, int.MaxValue, at)));
            }
            // The remaining fields are checked while the object is being filled, so this can still
            // throw. It has to happen before the document is disposed; the strings and lists it
            // keeps do not depend on the document.
            return new Replay
            {
                GameVersion = game,
                LevelFile = f.String(level, "file", "level"),
                LevelHash = f.String(level, "sha256", "level"),
                LevelIndex = f.Int(level, "index", 0, int.MaxValue, "level"),
                Seed = f.Int(root, "seed", int.MinValue, int.MaxValue),
                Coins = f.Int(root, "coins", 0, int.MaxValue),
                LevelCount = f.Int(root, "levelCount", 0, int.MaxValue),
                Events = events,
                Tracks = tracks,
                Result = new RaceResult(f.Int(result, "level", 0, int.MaxValue, "result"), f.Int(result, "position", 1, int.MaxValue, "result"),
                    f.Int(result, "coins", int.MinValue, int.MaxValue, "result"), runners),
            };
        }
    }

    /// <summary>Writes the file whole or not at all (a temp file flushed to disk, then renamed); returns why not, or null.</summary>
    public string? Write(string path) => new DurableFile(path).Write(ToBytes()) is { } failure ? $"{failure.Reason} ({failure.Detail})" : null;

    /// <summary>The file name a recording of a level gets: its number and level file ("007-level06.replay.json").</summary>
    public static string FileNameFor(int levelIndex, string levelFile) =>
        string.Create(CultureInfo.InvariantCulture, $"{levelIndex + 1:000}-{Path.GetFileNameWithoutExtension(levelFile)}{Extension}");

    /// <summary>
    /// The last arm takes Continue and anything not listed, so a new kind without its own arm would
    /// be written as "continue".
    /// </summary>
    private static string KindName(ReplayEventKind kind) => kind switch
    {
        ReplayEventKind.Start => "start",
        ReplayEventKind.Press => "press",
        ReplayEventKind.Release => "release",
        ReplayEventKind.Boss => "boss",
        _ => "continue",
    };

    /// <summary>
    /// Matches case exactly. Null for an unknown word lets Parse raise the error with the event's
    /// position.
    /// </summary>
    private static ReplayEventKind? ParseKind(string text) => text switch
    {
        "start" => ReplayEventKind.Start,
        "press" => ReplayEventKind.Press,
        "release" => ReplayEventKind.Release,
        "continue" => ReplayEventKind.Continue,
        "boss" => ReplayEventKind.Boss,
        _ => null,
    };

    /// <summary>
    /// Typed reads of JSON fields for one file. The optional at argument is the path of the owning
    /// element and is used only in error messages.
    /// </summary>
    private sealed class Fields(string file)
    {
        public ReplayException Error(string field, string message) => new($"{file}: {field}: {message}");

        private JsonElement Get(JsonElement owner, string name, string? at)
        {
            // A property holding JSON null counts as present here; the caller's kind check then
            // rejects it.
            if (!owner.TryGetProperty(name, out var v)) throw Error(Path(name, at), "missing");
            return v;
        }

        /// <summary>
        /// Gives "seed" for a field of the root and "events[2].kind" for one inside an event.
        /// </summary>
        private static string Path(string name, string? at) => at is null ? name : $"{at}.{name}";

        public int Int(JsonElement owner, string name, int min, int max, string? at = null)
        {
            var v = Get(owner, name, at);
            // The kind comes first because TryGetInt32 throws on anything but a number. It returns
            // false for 1.5 and for 3000000000, which does not fit 32 bits, so both get this
            // message. The bounds below are inclusive.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Error(Path(name, at), "expected a whole number");
            if (n < min || n > max) throw Error(Path(name, at), $"{n} is out of range");
            return n;
        }

        public float Float(JsonElement owner, string name, string? at = null)
        {
            var v = Get(owner, name, at);
            // A number too large for a float can be read as infinity, which the finite check turns
            // away.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var n) || !float.IsFinite(n)) throw Error(Path(name, at), "expected a number");
            return n;
        }

        public string String(JsonElement owner, string name, string? at = null)
        {
            var v = Get(owner, name, at);
            if (v.ValueKind != JsonValueKind.String) throw Error(Path(name, at), "expected a string");
            return v.GetString()!;
        }

        /// <summary>
        /// The element returned belongs to the document and can be read only until Parse disposes
        /// it.
        /// </summary>
        public JsonElement Object(JsonElement owner, string name, string? at = null)
        {
            var v = Get(owner, name, at);
            if (v.ValueKind != JsonValueKind.Object) throw Error(Path(name, at), "expected an object");
            return v;
        }

        public JsonElement Array(JsonElement owner, string name, string? at = null)
        {
            var v = Get(owner, name, at);
            if (v.ValueKind != JsonValueKind.Array) throw Error(Path(name, at), "expected a list");
            return v;
        }
    }
}
