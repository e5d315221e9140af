using Tolk.Brisko.Shell;

namespace Tolk.Brisko.Tests.Shell;

/// <summary>Preferences kept in memory; a second service over the same store stands for a restart.</summary>
public sealed class InMemoryPrefsService : IPrefsService
{
    public Dictionary<string, int> Store { get; } = new();
    public List<(string Key, int Value)> Writes { get; } = new();

    public bool HasKey(string key) => Store.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Store.TryGetValue(key, out var v) ? v : defaultValue;

    public event Action<string, int>? Written;

    public void SetInt(string key, int newValue)
    {
        Store[key] = newValue;
        Writes.Add((key, newValue));
        Written?.Invoke(key, newValue);
    }
}
