namespace Engine.Content;

/// <summary>An asset read from a bundle, shared by every load of the same address and type.</summary>
internal sealed class LoadedAsset
{
    public LoadedAsset(string address, Type type, object value) { Address = address; Type = type; Value = value; }

    public string Address { get; }
    public Type Type { get; }
    public object Value { get; }
    public int RefCount { get; set; }
    /// <summary>Operations holding a reference, so that release by the asset object finds one.</summary>
    public List<ContentOperation> Holders { get; } = new();
    /// <summary>Assets that fields of this one named while it was read; released with it.</summary>
    public List<OperationHandle> Nested { get; } = new();
}
