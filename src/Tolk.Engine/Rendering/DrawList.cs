using System.Runtime.CompilerServices;

namespace Tolk.Engine.Rendering;

/// <summary>Growable array that keeps its storage across <see cref="Clear"/>, so refilling allocates nothing.</summary>
internal sealed class DrawList<T>(int capacity)
{
    private T[] _items = new T[Math.Max(capacity, 4)];

    public int Count { get; private set; }

    public ReadOnlySpan<T> Span => _items.AsSpan(0, Count);

    public ref T Add()
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        return ref _items[Count++];
    }

    public void AddRange(ReadOnlySpan<T> items)
    {
        int need = Count + items.Length;
        if (need > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(need, _items.Length * 2));
        }

        items.CopyTo(_items.AsSpan(Count));
        Count = need;
    }

    public void Clear()
    {
        // Drop references so last frame's meshes and strings are not kept alive by the buffer.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            Array.Clear(_items, 0, Count);
        }

        Count = 0;
    }
}
