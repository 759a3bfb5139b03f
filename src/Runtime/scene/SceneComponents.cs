/*
 * Fills two engine registries: component types that templates may name, and readers that turn text
 * assets into configuration objects. Register makes all the entries; each Config call stores a
 * reader that runs ReadConfig when an asset of that type is read.
 */
using System.Text.Json;
using Engine.Content;
using Engine.Serialization;

namespace zk;

/// <summary>
/// Lets template files name the effect and scene components, and content hold the scene's configuration
/// assets as JSON text.
/// </summary>
public static class SceneComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<EffectBase>();
        ComponentRegistry.Register<EffectConfigScript>();
        ComponentRegistry.Register<EffectTimeScaleView>();
        ComponentRegistry.Register<ParticleAutoDestroyScript>();
        ComponentRegistry.Register<UIParticleScale>();

        ComponentRegistry.Register<GridAdsorptionSceneSort>();
        ComponentRegistry.Register<SM_rotateThis_C>();
        ComponentRegistry.Register<Water>();
        ComponentRegistry.Register<DressUpCamera>();
        ComponentRegistry.Register<AnimationEvent>();
        ComponentRegistry.Register<CharactorAnimationEvent>();
        ComponentRegistry.Register<GuideDragonAnimationEvent>();
        ComponentRegistry.Register<FurnitureBase>();
        ComponentRegistry.Register<GridAdsorption>();
        ComponentRegistry.Register<Zonetype>();
        ComponentRegistry.Register<FloraFaunaTexture>();
        ComponentRegistry.Register<CreateFontBySprite>();

        Config<EditTabTypeBtnConflg>();
        Config<RestaurantData>();
        Config<CheckerBoardRoot>();
    }

    /// <summary>
    /// The new() constraint is there for ReadConfig, which needs an empty object to fall back on.
    /// </summary>
    private static void Config<T>() where T : class, new() =>
        AssetTypes.Register(["text"], s => ReadConfig<T>(s));

    private static T ReadConfig<T>(AssetSource s) where T : class, new()
    {
        try
        {
            // The JSON text "null" deserializes to null and yields an object with its default
            // values.
            return JsonSerializer.Deserialize<T>(s.Bytes, ObjectTreeReader.JsonOptions) ?? new T();
        }
        catch (JsonException e)
        {
            // Malformed JSON is reported with the asset's address and the expected type; other
            // exceptions pass through unchanged.
            throw new ContentException($"asset '{s.Address}' is not a valid {typeof(T).Name}: {e.Message}");
        }
    }
}
