using System.Buffers;
using System.Text.Json;
using Tolk.Engine.Input;
using Tolk.Engine.Storage;

namespace Tolk.Brisko.Shell;

/// <summary>
/// <c>settings.json</c> in the data folder, kept through a <see cref="DurableFile"/> like the
/// preferences. A file that cannot be read as settings is moved aside under a timestamped name,
/// reported through <see cref="LoadProblem"/>, and the defaults are used; a file that cannot be read
/// at all is left alone and saves are refused for the run. Numbers out of range are brought into
/// range (a hand edit), unknown fields ignored.
/// </summary>
public sealed class GameSettingsFile
{
    public const string FileName = "settings.json";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly DurableFile _file;
    private GameSettings? _autosaved;

    public GameSettingsFile(string dataFolder, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        DataFolderPath = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(DataFolderPath, FileName);
        _file = new DurableFile(FilePath, timeProvider);
    }

    public string DataFolderPath { get; }
    public string FilePath { get; }

    /// <summary>What was wrong with the file at the last <see cref="Load"/>, or null.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Where a damaged file was moved by the last <see cref="Load"/>, or null.</summary>
    public string? DamagedFilePath => _file.DamagedFilePath;

    /// <summary>Why the last save failed, or null after a good one.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>The short cause of the last failed save (no path), or null after a good one.</summary>
    public string? SaveFailureReason { get; private set; }

    /// <summary>Raised with the problem when a save fails (the values stay in memory).</summary>
    public event Action<string>? SaveFailed;

    /// <summary>
    /// Opens the file, loads the player's settings into <see cref="Settings"/> and saves every later
    /// change of them. The caller reports <see cref="LoadProblem"/>.
    /// </summary>
    public static GameSettingsFile Open(string dataFolder, TimeProvider? timeProvider = null)
    {
        var file = new GameSettingsFile(dataFolder, timeProvider);
        file.SaveOnChange(file.Load());
        return file;
    }

    /// <summary>The settings saved on every change (<see cref="SaveOnChange"/>, which <see cref="Open"/> calls).</summary>
    public GameSettings Settings => _autosaved ?? throw new InvalidOperationException($"No settings are kept through {FileName} yet.");

    /// <summary>Reads the file; a missing file gives the defaults with no problem.</summary>
    public GameSettings Load()
    {
        LoadProblem = null;
        var settings = new GameSettings();
        var read = _file.Read();
        switch (read.Status)
        {
            case DurableReadStatus.Missing:
                return settings;
            case DurableReadStatus.Unreadable:
                LoadProblem = $"{FileName} could not be read ({read.Problem}); default settings are used for this run.";
                return settings;
            case DurableReadStatus.Damaged:
                SetAside(read.Problem!);
                return settings;
        }
        var problem = Parse(read.Bytes, settings);
        if (problem is null) return settings;
        SetAside(problem);
        return new GameSettings();
    }

    /// <summary>Writes every value atomically. I/O failures return false and set <see cref="SaveProblem"/>.</summary>
    public bool Save(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions)) Write(json, settings);
        if (_file.Write(buffer.WrittenSpan) is not { } failure)
        {
            SaveProblem = null;
            SaveFailureReason = null;
            return true;
        }
        SaveFailureReason = failure.Reason;
        SaveProblem = $"{FileName} could not be saved: {failure.Detail}";
        SaveFailed?.Invoke(SaveProblem);
        return false;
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
        json.WriteNumber("musicVolume", s.MusicVolume);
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
        json.WriteBoolean("showAds", s.ShowAds);
        json.WriteBoolean("pauseOnFocusLoss", s.PauseOnFocusLoss);
        json.WriteBoolean("cameraShake", s.CameraShake);
        json.WriteBoolean("ghost", s.Ghost);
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
                    "musicVolume" => ReadFloat(p, v => into.MusicVolume = v),
                    "pauseOnFocusLoss" => ReadBool(p, v => into.PauseOnFocusLoss = v),
                    "cameraShake" => ReadBool(p, v => into.CameraShake = v),
                    "ghost" => ReadBool(p, v => into.Ghost = v),
                    "toggleItems" => ReadBool(p, v => into.ToggleItems = v),
                    "showAds" => ReadBool(p, v => into.ShowAds = v),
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
        var aside = _file.SetAside(problem);
        LoadProblem = aside is null
            ? $"{FileName} was damaged ({problem}) and could not be moved aside; default settings are used."
            : $"{FileName} was damaged ({problem}); it was moved to {Path.GetFileName(aside)} and default settings are used.";
    }
}
