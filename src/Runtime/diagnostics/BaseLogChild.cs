using Engine.Scene;

/// <summary>
/// A piece of the log console. The console host drives these operations; they are not engine steps.
/// </summary>
public class BaseLogChild
{
    private bool _isEnable = true;

    public bool IsEnable
    {
        get => _isEnable;
        set => _isEnable = value;
    }

    private sealed class Stamp { public volatile string SceneName = ""; }

    // Read by the run log from any logging thread.
    private static readonly PerWorld<Stamp> s_stamp = new(() => new Stamp());

    /// <summary>The scene name stamped on run-log entries and console samples (the current world's); the game may set it.</summary>
    public static string SceneName
    {
        get => s_stamp.ValueOrNull?.SceneName ?? "";
        set => s_stamp.Value.SceneName = value;
    }

    public virtual void Awake()
    {
        if (!string.IsNullOrEmpty(SceneName)) return;
        try
        {
            SceneName = World.Current.ActiveScene.Name;
        }
        catch (Exception)
        {
            Log.Error("获取场景名异常");
        }
    }

    public virtual void Update() { }

    public virtual void OnGui() { }

    public virtual void Quit() { }
}
