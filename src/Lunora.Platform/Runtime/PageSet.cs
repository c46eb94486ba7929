namespace Lunora.Platform.Runtime;

/// <summary>
/// A named group of long-lived objects that live and die together. Opening a page set discards
/// the current one; see <see cref="Engine.OpenPageSet"/>.
/// </summary>
public class PageSet(string name)
{
    private readonly List<Behaviour> objects = [];
    private Behaviour[]? snapshot;

    public string Name { get; } = name;

    public IReadOnlyList<Behaviour> Objects => objects;

    /// <summary>Adds an object before the set is opened, or spawns it into the open set.</summary>
    public T Add<T>(T behaviour) where T : Behaviour
    {
        objects.Add(behaviour);
        snapshot = null;
        OwnerEngine?.Attach(this, behaviour);
        return behaviour;
    }

    /// <summary>The first object of the given type, if any.</summary>
    public T? Find<T>() where T : Behaviour => objects.OfType<T>().FirstOrDefault();

    internal Engine? OwnerEngine { get; set; }

    /// <summary>The objects as they are now, safe to walk while the frame adds more.</summary>
    internal Behaviour[] Snapshot() => snapshot ??= [.. objects];
}
