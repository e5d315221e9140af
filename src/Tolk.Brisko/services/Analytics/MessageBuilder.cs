namespace Tolk.Brisko.Services;

/// <summary>
/// Builds an analytics parameter map, one operation per known parameter, in call order. Adding a
/// parameter twice is an error.
/// </summary>
public sealed class MessageBuilder
{
    private readonly OrderedDictionary<string, object> _message = new(StringComparer.Ordinal);

    public MessageBuilder AddLevelNumber(int levelNumber) => Add("level_number", levelNumber);

    public MessageBuilder AddLevelName(string levelName) => Add("level_name", levelName ?? throw new ArgumentNullException(nameof(levelName)));

    public MessageBuilder AddLevelCount(int levelCount) => Add("level_count", levelCount);

    /// <summary>Which pass through a catalogue of <paramref name="loopSize"/> levels the level is on, from 1.</summary>
    public MessageBuilder AddLevelLoop(int levelNumber, int loopSize) =>
        Add("level_loop", loopSize == 0 ? 1 : (levelNumber - 1) / loopSize + 1);

    public MessageBuilder AddLevelRandom(bool isRandom) => Add("level_random", isRandom ? 1 : 0);

    public MessageBuilder AddNormalLevelType() => Add("level_type", "normal");

    public MessageBuilder AddClassicGameMode() => Add("game_mode", "classic");

    public MessageBuilder AddNormalLevelDiff() => Add("level_diff", "normal");

    public MessageBuilder AddResultWin() => Add("result", "win");

    /// <summary>Whole seconds, rounded up.</summary>
    public MessageBuilder AddTime(float time) => Add("time", (int)MathF.Ceiling(time));

    /// <summary>Percent, 0..100, rounded up.</summary>
    public MessageBuilder AddProgress(float progress) => Add("progress", (int)MathF.Ceiling(Math.Clamp(progress, 0f, 1f) * 100f));

    /// <summary>Adds nothing when <paramref name="count"/> is 0 or less.</summary>
    public MessageBuilder AddContinueIfNeeded(int count) => count <= 0 ? this : Add("continue", count);

    public OrderedDictionary<string, object> Build() => _message;

    private MessageBuilder Add(string key, object value)
    {
        if (!_message.TryAdd(key, value))
            throw new InvalidOperationException($"The parameter \"{key}\" is already in the message.");
        return this;
    }
}
