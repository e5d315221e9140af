using Tolk.Engine.Prefs;

namespace Tolk.Brisko.Shell;

/// <summary>Preferences over the engine's store: reads from memory, writes issued to its writer without waiting for the disk.</summary>
public sealed class LocalPrefsService(PrefsStore store) : IPrefsService
{
    public bool HasKey(string key) => store.HasKey(key);
    public int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);
    public void SetInt(string key, int newValue) => store.SetInt(key, newValue);
}
