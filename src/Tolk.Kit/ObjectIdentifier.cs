using Tolk.Engine;

namespace Tolk.Kit;

/// <summary>Marks an object with an integer the kit's detection can select by.</summary>
public sealed class ObjectIdentifier : Component
{
    public int Id { get; set; }

    /// <summary>Whether the object or one of its parents carries an identifier with <paramref name="id"/>.</summary>
    public static bool Has(GameObject gameObject, int id)
    {
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is ObjectIdentifier oi && !oi.IsDestroyed && oi.Id == id) return true;
        }
        return false;
    }
}
