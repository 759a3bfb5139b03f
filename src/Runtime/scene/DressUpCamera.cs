using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;

/// <summary>On its first frame, stacks the scene's "UICamera" on top of its base camera, so the UI draws over the dressing-up view.</summary>
public class DressUpCamera : Behaviour
{
    public Camera? _camera;

    protected override void OnFirstFrame()
    {
        var ui = GameObject.Find("UICamera")?.GetComponent<Camera>();
        if (!Component.Exists(_camera) || ui == null)
        {
            EngineLog.LogWarning($"DressUpCamera on '{Name}': " + (ui == null ? "no scene object \"UICamera\" with a camera" : "no base camera set"));
            return;
        }
        // A UI camera kept across a scene reload is stacked once, or the UI would draw twice.
        if (!_camera!.Stack.Contains(ui)) _camera.Stack.Add(ui);
    }
}
