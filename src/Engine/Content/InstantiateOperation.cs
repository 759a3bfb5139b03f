/*
 * Creates one scene instance from a template asset and ties its life to the operation. Prepare
 * checks the key and its kind and starts a fetch for bundles that cannot be read yet. Complete
 * acquires the template, clones it and succeeds with the clone, and OnReleased undoes both steps.
 * The reference in _held lasts until then, so the template stays counted while the operation holds
 * its instance.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Content;

/// <summary>Loads a template and clones it; with tracking, the instance can be released by itself.</summary>
internal sealed class InstantiateOperation : ContentOperation
{
    protected override bool LogsFailure => true;

    private readonly object _key;
    private readonly Transform? _parent;
    private readonly bool _inWorldSpace;
    private readonly (Vector3 Position, Quaternion Rotation)? _pose;
    private readonly bool _track;
    private ResourceLocation? _location;
    private LoadedAsset? _held;
    private GameObject? _instance;

    public InstantiateOperation(ContentSystem system, object key, Transform? parent, bool inWorldSpace, (Vector3, Quaternion)? pose, bool track)
        : base(system, "instantiate " + key)
    {
        _key = key;
        _parent = parent;
        _inWorldSpace = inWorldSpace;
        _pose = pose;
        _track = track;
    }

    protected override Task? Prepare()
    {
        _location = Owner.LocateOne(_key);
        if (_location == null) throw new ContentException($"no asset at '{_key}'");
        if (!AssetTypes.Accepts(typeof(GameObject), _location.Kind)) throw new ContentException($"asset '{_key}' is a {_location.Kind}, not a template");
        var missing = _location.Dependencies.Where(b => !Owner.IsReadable(b)).ToList();
        TotalBytes = missing.Sum(b => b.Size);
        return missing.Count > 0 ? Owner.EnsureBundlesAsync(missing, this) : null;
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) { Fail(prepareError); return; }
        // The parent can be destroyed while bundles are fetched; testing it before Acquire means
        // this failure leaves no reference to drop.
        if (_parent != null && !_parent.GameObject.IsAlive) { Fail(new ContentException($"{Name}: the parent was destroyed")); return; }
        _held = Owner.Acquire(_location!, typeof(GameObject), this);
        var template = (GameObject)_held.Value;
        _instance = _pose is { } p
            ? GameObject.Instantiate(template, p.Position, p.Rotation, _parent)
            : GameObject.Instantiate(template, _parent, _inWorldSpace);
        if (_track) Owner.Track(_instance, this);
        Succeed(_instance);
    }

    protected override void OnReleased()
    {
        if (_instance != null)
        {
            // Runs for untracked instances too: _track decides whether Track is called, not
            // whether release destroys the clone.
            Owner.Untrack(_instance);
            if (_instance.IsAlive) GameObject.Destroy(_instance);
            _instance = null;
        }
        if (_held != null) Owner.Drop(_held, this);
        _held = null;
    }
}
