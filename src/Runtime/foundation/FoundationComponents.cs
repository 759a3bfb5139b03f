/*
 * Passes component types to ComponentRegistry as type arguments from one static method, creating
 * no instances and keeping no state.
 */
using Engine.Serialization;

/// <summary>The foundation's components that scene files may name.</summary>
public static class FoundationComponents
{
    public static void Register()
    {
        // Qualified because Log2FileScript is declared in namespace zk, which has no using
        // directive here.
        ComponentRegistry.Register<zk.Log2FileScript>();
        ComponentRegistry.Register<CoroutineManager>();
        ComponentRegistry.Register<IPConfig>();
        ComponentRegistry.Register<AudioTool>();
        ComponentRegistry.Register<testCamera>();
        ComponentRegistry.Register<Engine.Audio.AudioSource>();
    }
}
