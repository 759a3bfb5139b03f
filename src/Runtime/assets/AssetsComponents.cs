using Engine.Serialization;

namespace zk;

/// <summary>Lets scene and template files name the pool and toolbox components (the launcher scene holds the pool).</summary>
public static class AssetsComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<ObjectPool>();
        ComponentRegistry.Register<ObjectPoolCell>();
        ComponentRegistry.Register<GameobjectPools>();
        ComponentRegistry.Register<DontDestroyOnLoadScript>();
        ComponentRegistry.Register<EffectTimeScaleView>();
    }
}
