/*
 * Makes the listed component types known to ComponentRegistry through one generic call per type.
 * The class keeps no state and no lookup of its own, so a component's entry here consists of its
 * Register line alone. Nothing in the class depends on the order of the lines.
 */
using Engine.Serialization;

/// <summary>The UI toolkit's input, layer, widget and language component types that scene and template files may name.</summary>
public static class UiInputComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<UIEventListener>();
        ComponentRegistry.Register<UIPressScaleAction>();
        // The zk and Localization prefixes are needed because this class sits in the global
        // namespace and imports only Engine.Serialization. Moving one of those components to
        // another namespace stops this method from compiling until its prefix follows.
        ComponentRegistry.Register<zk.UIEventHandleWrap>();
        ComponentRegistry.Register<UILifeBehaviour>();
        ComponentRegistry.Register<PointerClick>();
        ComponentRegistry.Register<PointerDrag>();
        ComponentRegistry.Register<PointerMove>();
        ComponentRegistry.Register<PointerUpAndDown>();
        ComponentRegistry.Register<TovelBehaviourEventTrigger>();
        ComponentRegistry.Register<Message>();
        ComponentRegistry.Register<CustomEventSystem>();
        ComponentRegistry.Register<CustomInputModule>();
        ComponentRegistry.Register<ButtonNoLimit>();
        ComponentRegistry.Register<Empty4Raycast>();
        ComponentRegistry.Register<zk.UIDepthBehaviour>();
        ComponentRegistry.Register<UIPanelBehaviour>();
        ComponentRegistry.Register<UIDelayPlayer>();
        ComponentRegistry.Register<UIAnimation>();
        ComponentRegistry.Register<UIImageList>();
        ComponentRegistry.Register<GlobalTouchListener>();
        ComponentRegistry.Register<InputFieldExt>();
        ComponentRegistry.Register<DrawLineBetweenUIRects>();
        ComponentRegistry.Register<zk.UITextGrey>();
        ComponentRegistry.Register<LocalizationImage>();
        ComponentRegistry.Register<ReplaceText>();
        ComponentRegistry.Register<Localization.LocalizationText>();
        ComponentRegistry.Register<NonBreakingSpaceTextComponent>();
    }
}
