namespace Engine.Scene;

/// <summary>
/// A value each world has its own of: made at first use in the current world, held by it and gone with
/// it, so a new world starts it fresh (a value that is <see cref="IDisposable"/> is disposed when its
/// world ends). For the state of a service made on demand and of the layers above the engine, which
/// keep their statics' names but not their lifetime. Any thread may ask; each world makes the value once.
/// </summary>
public sealed class PerWorld<T> where T : class
{
    private readonly Func<World, T> _make;
    private readonly int _slot;

    public PerWorld(Func<World, T> make)
    {
        _make = make;
        _slot = World.NewSlot();
    }

    public PerWorld(Func<T> make) : this(_ => make()) { }

    /// <summary>The current world's value, made now if this world has none yet; a programmer error without a world.</summary>
    public T Value => World.Current.Slot(_slot, _make);

    /// <summary>The current world's value, made now if need be; none without a world.</summary>
    public T? ValueOrNull => World.CurrentOrNull?.Slot(_slot, _make);

    /// <summary>The current world's value if it has made one; never makes one.</summary>
    public T? Existing => World.CurrentOrNull?.Existing<T>(_slot);

    /// <summary>This world's value, made now if need be.</summary>
    public T For(World world) => world.Slot(_slot, _make);
}
