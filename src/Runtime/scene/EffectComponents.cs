/*
 * Hands five effect behaviours to the component registry, so Register has to run before any
 * template file that names one is read.
 */
using Engine.Serialization;

namespace zk;

/// <summary>Lets template files name the effect components.</summary>
public static class EffectComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<EffectBase>();
        ComponentRegistry.Register<EffectConfigScript>();
        ComponentRegistry.Register<EffectTimeScaleView>();
        ComponentRegistry.Register<ParticleAutoDestroyScript>();
        ComponentRegistry.Register<UIParticleScale>();
    }
}
