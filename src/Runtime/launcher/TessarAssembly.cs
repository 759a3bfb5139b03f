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
            // The images are asked for with the module, so they arrive with it rather than frames after it.
            var module = ModuleAssets.LoadBytesAsync(ModuleAddress);
            var images = StartImageLoads();
            var bytes = await module;
            assembly = ModuleRuntime.LoadAssembly(bytes);
            await RegisterImages(images);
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
    public static Task LoadMetadataForAOTAssembly() => RegisterImages(StartImageLoads());

    private static List<Task<(byte[]? Bytes, string? Error)>> StartImageLoads() =>
        AotMetadataImages.FileNames.Select(file => LoadImage(HotfixFolder + file)).ToList();

    // Never faults: a failed image is reported in its turn, or not at all when the module itself fails.
    private static async Task<(byte[]? Bytes, string? Error)> LoadImage(string address)
    {
        try { return (await ModuleAssets.LoadBytesAsync(address), null); }
        catch (Exception e) { return (null, e.Message); }
    }

    private static async Task RegisterImages(List<Task<(byte[]? Bytes, string? Error)>> loads)
    {
        var images = new List<byte[]>();
        foreach (var load in loads)
        {
            var (bytes, error) = await load;
            if (bytes != null) images.Add(bytes);
            else EngineLog.LogError(error!);
        }
        loadMetaforAot(images);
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
