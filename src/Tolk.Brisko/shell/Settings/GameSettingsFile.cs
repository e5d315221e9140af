using System.Globalization;
using System.Text.Json;
using Tolk.Engine.Input;

namespace Tolk.Brisko.Shell;

/// <summary>
/// <c>settings.json</c> in the data folder. Written like the preferences: a temporary file in the
/// same folder, flushed to disk, renamed over the old one, so a crash leaves the old or the new file
/// and never a torn one. A file that cannot be read as settings is moved aside under a timestamped
/// name, reported through <see cref="LoadProblem"/>, and the defaults are used; it is never
/// overwritten. Numbers out of range are brought into range (a hand edit), unknown fields ignored.
/// </summary>
public sealed class GameSettingsFile
{
    public const string FileName = "settings.json";
    public const string TempFileName = "settings.json.tmp";
    private const string DamagedPrefix = "settings.damaged-";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly TimeProvider _time;
    private GameSettings? _autosaved;
    // A damaged file that could not be moved aside is kept as it is: saves are refused for the run.
    private bool _keepDamagedFile;

    public GameSettingsFile(string dataFolder, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _time = timeProvider ?? TimeProvider.System;
        DataFolderPath = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(DataFolderPath, FileName);
        TempFilePath = Path.Combine(DataFolderPath, TempFileName);
    }

    public string DataFolderPath { get; }
    public string FilePath { get; }
    public string TempFilePath { get; }

    /// <summary>What was wrong with the file at the last <see cref="Load"/>, or null.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Where a damaged file was moved by the last <see cref="Load"/>, or null.</summary>
    public string? DamagedFilePath { get; private set; }

    /// <summary>Why the last save failed, or null after a good one.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Raised with the problem when a save fails (the values stay in memory).</summary>
    public event Action<string>? SaveFailed;

    /// <summary>
    /// Loads the player's settings into <see cref="GameSettings.Current"/> and saves every later
    /// change. Returns the file so the caller can report <see cref="LoadProblem"/>.
    /// </summary>
    public static GameSettingsFile LoadCurrent(string dataFolder, TimeProvider? timeProvider = null)
    {
        var file = new GameSettingsFile(dataFolder, timeProvider);
        var settings = file.Load();
        GameSettings.Current = settings;
        file.SaveOnChange(settings);
        return file;
    }

    /// <summary>Reads the file; a missing file gives the defaults with no problem.</summary>
    public GameSettings Load()
    {
        LoadProblem = null;
        DamagedFilePath = null;
        _keepDamagedFile = false;
        var settings = new GameSettings();
        // A temp file left behind is a save cut short before its rename: the real file is whole.
        TryDelete(TempFilePath);
        if (!File.Exists(FilePath)) return settings;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepDamagedFile = true;
            LoadProblem = $"{FileName} could not be read ({e.Message}); default settings are used for this run.";
            return settings;
        }

        var problem = Parse(bytes, settings);
        if (problem is null) return settings;
        SetAside(problem);
        return new GameSettings();
    }

    /// <summary>Writes every value atomically. I/O failures return false and set <see cref="SaveProblem"/>.</summary>
    public bool Save(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (_keepDamagedFile)
        {
            SaveProblem = $"{FileName} is damaged and still in place; changes are kept for this run only.";
            return false;
        }
        try
        {
            Directory.CreateDirectory(DataFolderPath);
            using (var stream = new FileStream(TempFilePath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, WriterOptions)) Write(json, settings);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempFilePath, FilePath, overwrite: true);
            SaveProblem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveProblem = $"{FileName} could not be saved: {e.Message}";
            SaveFailed?.Invoke(SaveProblem);
            return false;
        }
    }

    /// <summary>Saves <paramref name="settings"/> after each change from now on (one instance at a time).</summary>
    public void SaveOnChange(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (_autosaved is not null) _autosaved.Changed -= OnChanged;
        _autosaved = settings;
        settings.Changed += OnChanged;
    }

    private void OnChanged() => Save(_autosaved!);

    // Besides the item slots (their own lists): pause keeps Esc and Start.
    private static readonly GameAction[] RemappableActions = [GameAction.Confirm, GameAction.Back];

    private static void Write(Utf8JsonWriter json, GameSettings s)
    {
        json.WriteStartObject();
        json.WriteNumber("windowWidth", s.WindowWidth);
        json.WriteNumber("windowHeight", s.WindowHeight);
        json.WriteBoolean("fullscreen", s.Fullscreen);
        json.WriteBoolean("vsync", s.VSync);
        json.WriteNumber("frameRateCap", s.FrameRateCap);
        json.WriteNumber("masterVolume", s.MasterVolume);
        json.WriteNumber("effectsVolume", s.EffectsVolume);
        json.WriteStartArray("itemSlotKeys");
        foreach (var k in s.ItemSlotKeys) json.WriteStringValue(k.ToString());
        json.WriteEndArray();
        json.WriteStartArray("itemSlotButtons");
        foreach (var b in s.ItemSlotButtons) json.WriteStringValue(b.ToString());
        json.WriteEndArray();
        json.WriteStartObject("actionBindings");
        foreach (var action in RemappableActions)
        {
            json.WriteStartObject(action.ToString());
            json.WriteString("key", s.Input.KeyOf(action).ToString());
            json.WriteString("altKey", s.Input.AltKeyOf(action).ToString());
            if (s.Input.PadOf(action) is { } pad) json.WriteString("pad", pad.ToString());
            else json.WriteNull("pad");
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteBoolean("toggleItems", s.ToggleItems);
        json.WriteBoolean("pauseOnFocusLoss", s.PauseOnFocusLoss);
        json.WriteBoolean("cameraShake", s.CameraShake);
        json.WriteEndObject();
    }

    /// <summary>Fills <paramref name="into"/> from the file; returns what is wrong with it, or null.</summary>
    internal static string? Parse(ReadOnlyMemory<byte> bytes, GameSettings into)
    {
        if (bytes.Length == 0) return "the file is empty";
        var span = bytes.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) bytes = bytes[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            int width = into.WindowWidth, height = into.WindowHeight;
            var keys = new Key[GameSettings.ItemSlotCount];
            var buttons = new GamepadButton[GameSettings.ItemSlotCount];
            for (var i = 0; i < keys.Length; i++)
            {
                keys[i] = into.ItemSlotKeys[i];
                buttons[i] = into.ItemSlotButtons[i];
            }
            foreach (var p in root.EnumerateObject())
            {
                var problem = p.Name switch
                {
                    "windowWidth" => ReadInt(p, out width),
                    "windowHeight" => ReadInt(p, out height),
                    "fullscreen" => ReadBool(p, v => into.Fullscreen = v),
                    "vsync" => ReadBool(p, v => into.VSync = v),
                    "frameRateCap" => ReadInt(p, out var cap) ?? Do(() => into.FrameRateCap = cap),
                    "masterVolume" => ReadFloat(p, v => into.MasterVolume = v),
                    "effectsVolume" => ReadFloat(p, v => into.EffectsVolume = v),
                    "pauseOnFocusLoss" => ReadBool(p, v => into.PauseOnFocusLoss = v),
                    "cameraShake" => ReadBool(p, v => into.CameraShake = v),
                    "toggleItems" => ReadBool(p, v => into.ToggleItems = v),
                    "actionBindings" => ReadActions(p, into.Input),
                    "itemSlotKeys" => ReadNames(p, keys, GameSettings.IsReservedKey),
                    "itemSlotButtons" => ReadNames(p, buttons, GameSettings.IsReservedButton),
                    _ => null, // a field from a later version: ignored
                };
                if (problem is not null) return problem;
            }
            into.LoadWindowSize(width, height);
            for (var i = 0; i < keys.Length; i++)
            {
                var action = InputMap.SlotAction(i);
                into.Input.Load(action, keys[i], Key.None, buttons[i]);
            }
            if (into.Input.Problem() is { } clash) return "the key bindings clash: " + clash;
        }
        return null;
    }

    private static string? ReadActions(JsonProperty p, InputMap into)
    {
        if (p.Value.ValueKind != JsonValueKind.Object) return $"\"{p.Name}\" is not an object";
        foreach (var entry in p.Value.EnumerateObject())
        {
            if (!Enum.TryParse<GameAction>(entry.Name, ignoreCase: false, out var action) || Array.IndexOf(RemappableActions, action) < 0)
                continue; // an action of a later version
            if (entry.Value.ValueKind != JsonValueKind.Object) return $"\"{p.Name}\".{entry.Name} is not an object";
            Key key = into.KeyOf(action), alt = into.AltKeyOf(action);
            var pad = into.PadOf(action);
            foreach (var field in entry.Value.EnumerateObject())
            {
                var problem = field.Name switch
                {
                    "key" => ReadName(field, out key, allowNone: false),
                    "altKey" => ReadName(field, out alt, allowNone: true),
                    "pad" when field.Value.ValueKind == JsonValueKind.Null => Do(() => pad = null),
                    "pad" => ReadName(field, out GamepadButton b, allowNone: false) ?? Do(() => pad = b),
                    _ => null,
                };
                if (problem is not null) return $"\"{p.Name}\".{entry.Name}: {problem}";
            }
            into.Load(action, key, alt, pad);
        }
        return null;
    }

    private static string? ReadName<T>(JsonProperty p, out T value, bool allowNone) where T : struct, Enum
    {
        value = default;
        var name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
        if (name is null || name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-'
            || !Enum.TryParse(name, ignoreCase: false, out value) || !Enum.IsDefined(value))
            return $"\"{p.Name}\" is not a usable name";
        if (!allowNone && value is Key.None) return $"\"{p.Name}\" names no key";
        return null;
    }

    private static string? Do(Action action)
    {
        action();
        return null;
    }

    private static string? ReadInt(JsonProperty p, out int value)
    {
        value = 0;
        if (p.Value.ValueKind != JsonValueKind.Number) return $"\"{p.Name}\" is not a number";
        if (p.Value.TryGetInt32(out value)) return null;
        // Far out of range still clamps; a fraction is a mistake.
        if (p.Value.TryGetDouble(out var d) && Math.Floor(d) == d)
        {
            value = d > 0 ? int.MaxValue : int.MinValue;
            return null;
        }
        return $"\"{p.Name}\" is not a whole number";
    }

    private static string? ReadBool(JsonProperty p, Action<bool> set)
    {
        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"\"{p.Name}\" is not true or false";
        set(p.Value.GetBoolean());
        return null;
    }

    private static string? ReadFloat(JsonProperty p, Action<float> set)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var d)) return $"\"{p.Name}\" is not a number";
        set((float)d);
        return null;
    }

    private static string? ReadNames<T>(JsonProperty p, T[] into, Func<T, bool> reserved) where T : struct, Enum
    {
        if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != into.Length)
            return $"\"{p.Name}\" is not a list of {into.Length} names";
        var i = 0;
        foreach (var item in p.Value.EnumerateArray())
        {
            var name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            // Names only: a number would parse as any value of the enumeration.
            if (name is null || name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-'
                || !Enum.TryParse<T>(name, ignoreCase: false, out var value) || !Enum.IsDefined(value) || reserved(value))
                return $"\"{p.Name}\" entry {i + 1} is not a usable name";
            if (Array.IndexOf(into, value, 0, i) >= 0) return $"\"{p.Name}\" names {name} twice";
            into[i++] = value;
        }
        return null;
    }

    private void SetAside(string problem)
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            var aside = Path.Combine(DataFolderPath, $"{DamagedPrefix}{stamp}.json");
            for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
                aside = Path.Combine(DataFolderPath, $"{DamagedPrefix}{stamp}-{n}.json");
            File.Move(FilePath, aside, overwrite: false);
            DamagedFilePath = aside;
            LoadProblem = $"{FileName} was damaged ({problem}); it was moved to {Path.GetFileName(aside)} and default settings are used.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepDamagedFile = true;
            LoadProblem = $"{FileName} was damaged ({problem}) and could not be moved aside ({e.Message}); default settings are used.";
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next save replaces it.
        }
    }
}
