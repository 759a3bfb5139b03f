namespace Tarnwork;

/// <summary>
/// A plain object with one process-wide instance, made on first use with the derived type's
/// parameterless constructor. Every access takes the type's lock, so any thread may ask and the
/// constructor runs at most once.
/// </summary>
public abstract class Singleton<T> where T : class
{
    private static T? instance;
    private static readonly object locker = new();

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            lock (locker)
            {
                return instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            }
        }
    }
}
