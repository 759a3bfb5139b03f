using System.Numerics;
using Engine.Content;
using Engine.Scene;

/// <summary>
/// The one front for loading, instantiating and releasing assets by address. Keeps nothing of its own:
/// every call maps onto the content system, and failures show up as failed handles or none.
/// </summary>
public sealed class ResourcesManager : Tarnwork.Singleton<ResourcesManager>
{
    private static ContentSystem Content => ContentSystem.Current;

    public OperationHandle<GameObject> InstantiateAsync(object key, Vector3 position, Quaternion rotation, Transform? parent = null, bool trackHandle = true) =>
        Content.Instantiate(key, position, rotation, parent, trackHandle);

    /// <summary>Placed in the parent's local space.</summary>
    public OperationHandle<GameObject> InstantiateAsync(object key, Transform? parent = null, bool trackHandle = true) =>
        Content.Instantiate(key, parent, inWorldSpace: false, trackHandle);

    /// <summary>Waits for the instance; always tracked, whatever the third argument says.</summary>
    public GameObject? InstantiateSync(object key, Transform? parent = null, bool trackhandle = true) =>
        Content.Instantiate(key, parent, inWorldSpace: false, trackHandle: true).WaitForCompletion();

    /// <summary>Despite the name it does not wait: the handle completes later.</summary>
    public OperationHandle<GameObject> InstantiateSyncHandle(object key, Transform? parent = null) => InstantiateAsync(key, parent, true);

    public void ReleaseAsset(object obj) => Content.Release(obj);

    public void ReleaseAsset(OperationHandle handle) => Content.Release(handle);

    /// <summary>Releases the instance; the content system destroys it.</summary>
    public void ReleaseInstanceAsset(OperationHandle handle) => Content.ReleaseInstance(handle);

    /// <summary>Acts only on tracked instances that the content system made; any other object is left alone.</summary>
    public void ReleaseInstanceAsset(GameObject obj) => Content.ReleaseInstance(obj);

    /// <summary>Unloads the loaded scene with this build index, at once.</summary>
    public void UnloadScene(int index)
    {
        var world = World.Current;
        foreach (var scene in world.LoadedScenes.ToArray())
            if (scene.BuildIndex == index) world.UnloadScene(scene);
    }

    /// <summary>The callback runs once, on a later frame, for a failed load too (with result none).</summary>
    public OperationHandle LoadAssetAsync<T>(string name, Action<OperationHandle<T>> fun)
    {
        var handle = Content.LoadAsset<T>(name);
        handle.Completed += fun;
        return handle;
    }

    public OperationHandle<T> load<T>(string path) => Content.LoadAsset<T>(path);

    /// <summary>Waits, then drops the handle: the asset stays loaded until released by its object.</summary>
    public T? LoadAssetSync<T>(string name) => Content.LoadAsset<T>(name).WaitForCompletion();

    /// <summary>Every asset matched by any key, once; fails whole and gives back what it took when one fails.</summary>
    public OperationHandle<IList<T>> load<T>(IEnumerable<object> names) =>
        Content.LoadAssets<T>(names, static _ => { }, MergeMode.Union, releaseDependenciesOnFailure: true);

    /// <summary>An operation that is already complete with this result; nothing is loaded.</summary>
    public OperationHandle<T> GetAsyncOperationHandleByObject<T>(T objectWithHandle) =>
        Content.CreateCompletedOperation(objectWithHandle, "");
}
