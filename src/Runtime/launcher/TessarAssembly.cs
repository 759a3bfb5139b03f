using System.Reflection;
using Engine.Logging;
using Engine.Modules;

/// <summary>
/// Loads the game module from content: its bytes, then the ten metadata images, then calls
/// Game.Start. Content is verified by the content system before it reaches here.
/// </summary>
public sealed class TessarAssembly : IAssembly
{
    public const string ModuleAddress = "Assets/hotfix/ProjectFix.dll.bytes";
    public const string HotfixFolder = "Assets/hotfix/";

    private Assembly? assembly;

    /// <summary>Raised on the main thread once Game.Start has returned.</summary>
    internal event Action? Started;

    /// <summary>Starts the load and returns at once; failures are logged, never raised.</summary>
    public void Init() => _ = LoadAsync();

    public void Destroy() { }

    public object? CallFunction(string className, object? inst, string method, object?[]? p) =>
        ModuleCall.Invoke(assembly, className, inst, method, p);

    public Assembly? GetAssembly() => assembly;

    private async Task LoadAsync()
    {
        try
        {
            var bytes = await ModuleAssets.LoadBytesAsync(ModuleAddress);
            assembly = ModuleRuntime.LoadAssembly(bytes);
            await LoadMetadataForAOTAssembly();
            LoadFinish();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private void LoadFinish()
    {
        CallFunction("Game", null, "Start", Array.Empty<object?>());
        Started?.Invoke();
    }

    /// <summary>
    /// Fetches the ten images and registers them in their fixed order; a missing one is skipped. The loads
    /// are all started first, so they complete in the same frame rather than one frame after another.
    /// </summary>
    public static async Task LoadMetadataForAOTAssembly()
    {
        var loads = AotMetadataImages.FileNames.Select(file => StartLoad(HotfixFolder + file)).ToList();
        var images = new List<byte[]>();
        foreach (var load in loads)
        {
            try { images.Add(await load); }
            catch (Exception e) { EngineLog.LogError(e.Message); }
        }
        loadMetaforAot(images);
    }

    // A load that fails at once still fails in its turn, not before the earlier images are awaited.
    private static Task<byte[]> StartLoad(string address)
    {
        try { return ModuleAssets.LoadBytesAsync(address); }
        catch (Exception e) { return Task.FromException<byte[]>(e); }
    }

    private static void loadMetaforAot(List<byte[]> images)
    {
        foreach (var image in images)
        {
            var code = ModuleRuntime.RegisterMetadata(image, MetadataMode.SuperSet);
            if (code != LoadImageErrorCode.Ok) EngineLog.LogError(code.ToString());
        }
        EngineLog.Log("所有DLL加载完成");
    }
}
