/*
 * Passes the UI component types to the engine's ComponentRegistry in a single call, which must
 * come before loading any scene or template file that names them.
 */
using Engine.Events;
using Engine.Serialization;

namespace Engine.Ui;

/// <summary>Makes the UI component types nameable in scene and template files.</summary>
public static class UiComponents
{
    /// <summary>
    /// Registration goes by exact type: Slider derives from Selectable, yet both have their own
    /// line, so a new component needs one too.
    /// </summary>
    public static void Register()
    {
        ComponentRegistry.Register<UiRect>();
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<CanvasScaler>();
        ComponentRegistry.Register<GraphicRaycaster>();
        ComponentRegistry.Register<Image>();
        ComponentRegistry.Register<Label>();
        ComponentRegistry.Register<RectClip>();
        ComponentRegistry.Register<Selectable>();
        ComponentRegistry.Register<Button>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<InputField>();
        ComponentRegistry.Register<ScrollView>();
        ComponentRegistry.Register<ContentSizeFit>();
        ComponentRegistry.Register<LinearLayout>();
        ComponentRegistry.Register<EventSystem>();
        ComponentRegistry.Register<StandardInputModule>();
    }
}
