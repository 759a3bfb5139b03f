using Engine.Scene;

namespace zk;

/// <summary>Keeps its scene object across scene loads.</summary>
public sealed class DontDestroyOnLoadScript : Behaviour
{
    protected override void OnCreate() => GameObject.DontDestroyOnLoad(GameObject);
}
