using System.Globalization;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>The number of the level being played: the running level index plus one, after a prefix.</summary>
public sealed class LevelNumberLabel : Component
{
    private Text? _label;
    private string? _prefix;

    public Text? Label
    {
        get => _label;
        set => _label = value;
    }

    public string? Prefix
    {
        get => _prefix;
        set => _prefix = value;
    }

    protected override void Start()
    {
        var number = ServiceLocator.Get<GameProgressService>().LevelNumber;
        if (_label is not null) _label.Value = string.Format(CultureInfo.InvariantCulture, "{0}{1}", _prefix ?? string.Empty, number);
    }
}
