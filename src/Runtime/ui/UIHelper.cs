using Engine.Scene;
using Engine.Ui;

/// <summary>Registers listener handlers and button clicks on an object or on a child found by name.</summary>
public static class UIHelper
{
    // Accepted for callers; no sound is played.
    private const ulong DefaultSound = 3008;

    public static void AddUIEventListener(Transform? parent, string obj_name, eUIEventType type, UIEventListener.EventDelegate callBack,
        eUIEventPriority priority = eUIEventPriority.Normal, ulong sound_id = DefaultSound)
    {
        if (parent == null) return;
        AddUIEventListener(ChildOf(parent, obj_name), type, callBack, priority, sound_id);
    }

    public static void AddUIEventListener(GameObject? obj, eUIEventType type, UIEventListener.EventDelegate callBack,
        eUIEventPriority priority = eUIEventPriority.Normal, ulong sound_id = DefaultSound)
    {
        if (!GameObject.Exists(obj)) return;
        UIEventListener.Get(obj)!.AddEventListener(type, callBack, priority);
    }

    public static void RemoveUIEventListener(Transform? parent, string obj_name, eUIEventType type, UIEventListener.EventDelegate callBack,
        eUIEventPriority priority = eUIEventPriority.Normal)
    {
        if (parent == null) return;
        RemoveUIEventListener(ChildOf(parent, obj_name), type, callBack, priority);
    }

    public static void RemoveUIEventListener(GameObject? obj, eUIEventType type, UIEventListener.EventDelegate callBack,
        eUIEventPriority priority = eUIEventPriority.Normal)
    {
        if (!GameObject.Exists(obj)) return;
        UIEventListener.Get(obj)!.RemoveEventListener(type, callBack, priority);
    }

    public static void AddButtonClickEvent(Button? button, Action click_evt, ulong sound_id = DefaultSound)
    {
        if (button is not { IsAlive: true }) return;
        button.OnClick.AddListener(click_evt);
    }

    public static void RemoveButtonClickEvent(Button? button, Action click_evt)
    {
        if (button is not { IsAlive: true }) return;
        button.OnClick.RemoveListener(click_evt);
    }

    /// <summary>Registers like <see cref="AddUIEventListener(GameObject?, eUIEventType, UIEventListener.EventDelegate, eUIEventPriority, ulong)"/> and gives the object press feedback.</summary>
    public static void AddUIEventListenScale(GameObject? obj, eUIEventType type, UIEventListener.EventDelegate callBack,
        eUIEventPriority priority = eUIEventPriority.Normal, ulong sound_id = DefaultSound)
    {
        if (!GameObject.Exists(obj)) return;
        AddUIEventListener(obj, type, callBack, priority, sound_id);
        EnablePressScale(obj!);
    }

    public static void RemoveUIEventListenerScale(GameObject? obj, eUIEventType type, UIEventListener.EventDelegate callBack,
        eUIEventPriority priority = eUIEventPriority.Normal)
    {
        RemoveUIEventListener(obj, type, callBack, priority);
        if (GameObject.Exists(obj) && obj!.GetComponent<UIPressScaleAction>() is { } press) press.Enabled = false;
    }

    /// <summary>Adds the action to the object's button; with <paramref name="isScale"/> also press feedback.</summary>
    public static void AddButtonClick(GameObject? obj, Action action, bool isScale = false)
    {
        if (!GameObject.Exists(obj)) return;
        if (obj!.GetComponent<Button>() is { } button) button.OnClick.AddListener(action);
        if (isScale) EnablePressScale(obj);
    }

    public static void RemoveButtonClick(GameObject? obj, Action action)
    {
        if (!GameObject.Exists(obj)) return;
        if (obj!.GetComponent<Button>() is { } button) button.OnClick.RemoveListener(action);
        if (obj.GetComponent<UIPressScaleAction>() is { } press) press.Enabled = false;
    }

    public static void SetClickInterval(float value = 0.5f) => UIEventListener.clickInterval = value;

    private static void EnablePressScale(GameObject obj)
    {
        var press = zk.GameObjectUtils.GetOrCreateComponent<UIPressScaleAction>(obj)!;
        press.Enabled = true;
    }

    private static GameObject ChildOf(Transform parent, string name) =>
        zk.GameObjectUtils.GetChild(parent.GameObject, name)
        ?? throw new ArgumentException($"'{parent.GameObject.Name}' has no child named '{name}'", nameof(name));
}
