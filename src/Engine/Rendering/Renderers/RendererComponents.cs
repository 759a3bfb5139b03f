/*
 * Passes component types, drawing ones and the grid layout, to the component registry in one call;
 * a further component that files should be able to name needs its own line here.
 */
using Engine.Serialization;

namespace Engine.Rendering;

/// <summary>Lets scene and template files name the drawing components.</summary>
public static class RendererComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<Camera>();
        ComponentRegistry.Register<SpriteRenderer>();
        ComponentRegistry.Register<ParticleSystem>();
        ComponentRegistry.Register<TrailRenderer>();
        ComponentRegistry.Register<Animator>();
        ComponentRegistry.Register<Animation>();
        ComponentRegistry.Register<MeshRenderer>();
        ComponentRegistry.Register<Light>();
        ComponentRegistry.Register<Scene.GridLayout>();
    }
}
