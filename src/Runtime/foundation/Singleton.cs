using Engine.Scene;

namespace Tarnwork;

/// <summary>
/// A plain object with one instance for the process, made on first use with the derived type's
/// parameterless constructor. The instance is held by the engine's world, which the player makes once
/// for the process; a new world (a test's) starts without it. Any thread may ask, and the constructor
/// runs at most once a world.
/// </summary>
public abstract class Singleton<T> where T : class
{
    private static readonly PerWorld<T> instance = new(() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!);

    protected Singleton() { }

    public static T Instance => instance.Value;
}
