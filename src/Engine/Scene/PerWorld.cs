using System.Runtime.CompilerServices;

namespace Engine.Scene;

/// <summary>
/// A value each world has its own of: made at first use in the current world, held by it and gone with
/// it, so a new world starts it fresh (a value that is <see cref="IDisposable"/> is disposed when its
/// world ends). For the state of a service made on demand and of the layers above the engine, which
/// keep their statics' names but not their lifetime. Any thread may ask; each world makes the value once.
/// </summary>
public sealed class PerWorld<T> where T : class
{
    private readonly Func<World, object> _make;
    private readonly int _slot;

    public PerWorld(Func<World, T> make)
    {
        _make = make;
        _slot = World.NewSlot();
    }

    public PerWorld(Func<T> make) : this(_ => make()) { }

    /// <summary>The current world's value, made now if this world has none yet; a programmer error without a world.</summary>
    public T Value => For(World.Current);

    /// <summary>The current world's value, made now if need be; none without a world.</summary>
    public T? ValueOrNull => World.CurrentOrNull is { } world ? For(world) : null;

    /// <summary>The current world's value if it has made one; never makes one.</summary>
    public T? Existing => World.CurrentOrNull?.SlotValue(_slot) is { } value ? Unsafe.As<T>(value) : null;

    /// <summary>This world's value, made now if need be.</summary>
    // The slot is this field's alone and holds a T, so the value is taken without a type test.
    public T For(World world) => Unsafe.As<T>(world.SlotValue(_slot) ?? world.MakeSlot(_slot, _make));
}
