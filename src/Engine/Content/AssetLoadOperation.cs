/*
 * Loads a single asset in two steps that share _location and _type. Prepare finds the key, settles
 * the type and starts fetching unreadable bundles; Complete acquires the asset with what Prepare
 * stored and keeps it in _held until OnReleased drops it.
 */
namespace Engine.Content;

/// <summary>One asset of one type; a missing key or a wrong type fails before anything is fetched.</summary>
internal sealed class AssetLoadOperation : ContentOperation
{
    protected override bool LogsFailure => true;

    private readonly object _key;
    private Type _type;
    private ResourceLocation? _location;
    private LoadedAsset? _held;

    public AssetLoadOperation(ContentSystem system, object key, Type type) : base(system, "load " + key)
    {
        _key = key;
        _type = type;
    }

    protected override Task? Prepare()
    {
        _location = Owner.LocateOne(_key);
        if (_location == null) throw new ContentException($"no asset at '{_key}'");
        // An untyped request gets its concrete type here, before the check below and the Acquire
        // in Complete, which both use it.
        if (_type == typeof(object)) _type = AssetTypes.NaturalType(_location.Kind);
        if (!AssetTypes.Accepts(_type, _location.Kind)) throw new ContentException($"asset '{_key}' is a {_location.Kind}, not a {_type.Name}");
        var missing = _location.Dependencies.Where(b => !Owner.IsReadable(b)).ToList();
        TotalBytes = missing.Sum(b => b.Size);
        // Null means that the needed bundles are readable already and there is nothing to wait
        // for.
        return missing.Count > 0 ? Owner.EnsureBundlesAsync(missing, this) : null;
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) { Fail(prepareError); return; }
        _held = Owner.Acquire(_location!, _type, this);
        Succeed(_held.Value);
    }

    protected override void OnReleased()
    {
        if (_held != null) Owner.Drop(_held, this);
        _held = null;
    }
}
