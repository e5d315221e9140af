namespace Tolk.Brisko.Shell;

/// <summary>Persistent integers. Every write is flushed at once.</summary>
public interface IPrefsService
{
    bool HasKey(string key);

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key was never written.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int newValue);
}
