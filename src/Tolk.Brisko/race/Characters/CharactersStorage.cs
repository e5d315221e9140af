using Tolk.Kit;

namespace Tolk.Brisko.Gameplay;

/// <summary>
/// The racers of a gameplay scene by coalition. Coalitions keep the order in which they were first
/// used, characters their registration order; nothing is ever removed.
/// </summary>
public sealed class CharactersStorage
{
    private readonly List<Entry> _storage = new();

    public void Add(CharacterLocomotion locomotion, Coalition coalition)
    {
        ArgumentNullException.ThrowIfNull(locomotion);
        var list = Find(coalition);
        if (list is null)
        {
            list = new List<CharacterLocomotion>();
            _storage.Add(new Entry(coalition, list));
        }
        if (list.Contains(locomotion))
            throw new InvalidOperationException("You're trying to add the same locomotion multiple times.");
        list.Add(locomotion);
    }

    /// <summary>Clears <paramref name="buffer"/>, fills it with the coalition's characters and returns it.</summary>
    public List<CharacterLocomotion> GetWithCoalition(Coalition coalition, List<CharacterLocomotion> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        var list = Find(coalition);
        if (list is not null) buffer.AddRange(list);
        return buffer;
    }

    public List<CharacterLocomotion> GetWithCoalition(Coalition coalition) => GetWithCoalition(coalition, new List<CharacterLocomotion>());

    /// <summary>Clears <paramref name="buffer"/> and fills it with every character, coalition by coalition.</summary>
    public List<CharacterLocomotion> GetAll(List<CharacterLocomotion> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        for (var i = 0; i < _storage.Count; i++) buffer.AddRange(_storage[i].Characters);
        return buffer;
    }

    public List<CharacterLocomotion> GetAll() => GetAll(new List<CharacterLocomotion>());

    /// <summary>The first character registered as <see cref="Coalition.Player"/>, or null.</summary>
    public CharacterLocomotion? GetPlayer()
    {
        var list = Find(Coalition.Player);
        return list is { Count: > 0 } ? list[0] : null;
    }

    private List<CharacterLocomotion>? Find(Coalition coalition)
    {
        for (var i = 0; i < _storage.Count; i++)
            if (_storage[i].Coalition == coalition) return _storage[i].Characters;
        return null;
    }

    private readonly record struct Entry(Coalition Coalition, List<CharacterLocomotion> Characters);
}
