/*
 * Keeps a scene's parentless objects in order in a sibling list, which transform and world code
 * edits as objects are reparented, moved between scenes or destroyed.
 */
namespace Engine.Scene;

/// <summary>A loaded scene: its root objects in order. The keep-across-loads scene is never unloaded.</summary>
public sealed class Scene
{
    private readonly SiblingList<GameObject> _roots = new();

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> Roots => _roots.View;

    internal void AddRoot(GameObject go)
    {
        go.SetSceneFromRoot(this);
        // A parented object gets the scene but no root entry; adding a root twice changes nothing.
        if (go.Transform.Parent == null && !_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        // Clamped after the removal: with three roots, int.MaxValue becomes 2, the last place.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}
