/*
 * Drives TessarAssembly over packaged content that is whole, short of an entry or spoilt, and
 * checks what gets registered, logged and started. LoadWith installs the entries, starts the
 * loader and steps the world until the game starts or an exception is logged. A missing module
 * stops the load, while a bad or missing image costs one error and the game still starts.
 * ModuleRuntime's list of images is compared as a whole, so a test relies on finding it empty at
 * its start.
 */
using Engine.Logging;
using Engine.Modules;
using Engine.Testing;

namespace Runtime.Tests.Launcher;

public sealed class ModuleLoaderTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();

    public ModuleLoaderTests() => Log.LogOutput = 1;

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Returns after either outcome without saying which, so callers must check the assembly or the
    /// log themselves. The content has to be installed before Init, which asks for it straight
    /// away.
    /// </summary>
    private TessarAssembly LoadWith(Dictionary<string, byte[]> assets)
    {
        ModuleFiles.Install(assets);
        var loader = new TessarAssembly();
        var done = false;
        loader.Started += () => done = true;
        loader.Init();
        // Started is subscribed before Init, and completion needs later frames; a load finishing
        // inside Init would break callers that expect to go on first.
        Assert.False(_log.Contains("所有DLL加载完成"), "the load must not finish inside Init");
        _world.StepUntilReal(() => done || _log.Count(LogType.Exception) > 0, TimeSpan.FromSeconds(20));
        return loader;
    }

    [Fact]
    public void LoadsModuleRegistersTenImagesThenStartsTheGame()
    {
        var loader = LoadWith(ModuleFiles.Packed());
        Assert.Equal("ProjectFix", loader.GetAssembly()?.GetName().Name);
        // Compares the order as well as the names: images are registered in the order of
        // AssemblyNames.
        Assert.Equal(AotMetadataImages.AssemblyNames, ModuleRuntime.RegisteredImages.Select(i => i.AssemblyName));
        Assert.All(ModuleRuntime.RegisteredImages, i => Assert.Equal(MetadataMode.SuperSet, i.Mode));
        var messages = _log.Messages.ToList();
        var done = messages.FindIndex(m => m == "所有DLL加载完成");
        var start = messages.FindIndex(m => m.Contains("[ProjectFix] Game.Start"));
        // FindIndex gives -1 for a missing message, so done >= 0 is checked first; otherwise a
        // start at index 0 would pass without the completion message.
        Assert.True(done >= 0 && start > done, "images are registered before Game.Start");
        Assert.Equal(0, _log.Count(LogType.Error));
    }

    [Fact]
    public void ModuleAndImagesAreAskedForTogether()
    {
        // Each address waits on a turn of the main thread; asking for the images only after the module came
        // would cost the start those turns again. The content system holds every load asked for and not yet raised.
        ModuleFiles.Install();
        _world.Step();
        // The baseline is read after a step and no frame runs between it and the second reading,
        // so the difference is just what Init asked for: one module and ten images make 11.
        var pending = Engine.Content.ContentSystem.Current.PendingOperations;
        var loader = new TessarAssembly();
        var done = false;
        loader.Started += () => done = true;
        loader.Init();
        Assert.Equal(pending + 1 + AotMetadataImages.AssemblyNames.Count, Engine.Content.ContentSystem.Current.PendingOperations);
        _world.StepUntilReal(() => done, TimeSpan.FromSeconds(20));
        Assert.Equal(AotMetadataImages.AssemblyNames, ModuleRuntime.RegisteredImages.Select(i => i.AssemblyName));
    }

    [Fact]
    public void MissingModuleStopsBeforeAnyRegistration()
    {
        var assets = ModuleFiles.Packed();
        assets.Remove(TessarAssembly.ModuleAddress);
        var loader = LoadWith(assets);
        // Five more frames give a late registration or start the chance to show itself before the
        // checks that nothing happened.
        _world.Step(5);
        Assert.Null(loader.GetAssembly());
        Assert.Empty(ModuleRuntime.RegisteredImages);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Exception && e.Message.Contains(TessarAssembly.ModuleAddress));
        Assert.False(_log.Contains("Game.Start"));
    }

    /// <summary>
    /// The gap is in the middle of the list, so the nine registered images show that loading went
    /// on past it.
    /// </summary>
    [Fact]
    public void MissingThirdImageIsLoggedAndSkipped()
    {
        var assets = ModuleFiles.Packed();
        var third = TessarAssembly.HotfixFolder + AotMetadataImages.FileName(AotMetadataImages.AssemblyNames[2]);
        assets.Remove(third);
        LoadWith(assets);
        var errors = _log.Entries.Where(e => e.Type == LogType.Error).ToList();
        Assert.Single(errors);
        Assert.StartsWith($"content '{third}' could not be loaded", errors[0].Message);
        Assert.Equal(9, ModuleRuntime.RegisteredImages.Count);
        Assert.True(_log.Contains("所有DLL加载完成") && _log.Contains("[ProjectFix] Game.Start"));
    }

    /// <summary>
    /// The third case is a valid image in the wrong place: mscorlib's bytes under another name. It
    /// is refused because the name inside the image counts, not the address it came from.
    /// </summary>
    public static TheoryData<string, byte[], LoadImageErrorCode> BadImages => new()
    {
        { "not a PE file at all", "MZ but nothing else"u8.ToArray(), LoadImageErrorCode.BadImageFormat },
        { "empty", Array.Empty<byte>(), LoadImageErrorCode.BadImageFormat },
        { "a second copy of an image already registered", AotMetadataImages.Build("mscorlib"), LoadImageErrorCode.AlreadyRegistered },
    };

    [Theory, MemberData(nameof(BadImages))]
    public void ImageThatDoesNotRegisterIsLoggedByCodeName(string because, byte[] image, LoadImageErrorCode code)
    {
        var assets = ModuleFiles.Packed();
        assets[TessarAssembly.HotfixFolder + AotMetadataImages.FileName("Resident.Json")] = image;
        LoadWith(assets);
        var errors = _log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();
        // Exactly one error is allowed, and its whole text is the code's name, such as
        // "BadImageFormat".
        Assert.True(errors.SequenceEqual(new[] { code.ToString() }), because);
        Assert.True(_log.Contains("[ProjectFix] Game.Start"), because);
    }

    /// <summary>
    /// Both calls use the same image. The second returns Ok and not AlreadyRegistered, which shows
    /// that the refused call left nothing behind.
    /// </summary>
    [Fact]
    public void RegistrationRefusesAnUnknownMode()
    {
        Assert.Equal(LoadImageErrorCode.InvalidMode, ModuleRuntime.RegisterMetadata(AotMetadataImages.Build("System"), (MetadataMode)7));
        Assert.Equal(LoadImageErrorCode.Ok, ModuleRuntime.RegisterMetadata(AotMetadataImages.Build("System"), MetadataMode.Consistent));
    }

    /// <summary>
    /// Equal compares the arrays byte by byte, so a build may not put in anything that changes
    /// between runs, such as a time. The last check shows that the bytes also register.
    /// </summary>
    [Fact]
    public void ImagesAreTheSameBytesForTheSameName()
    {
        var a = AotMetadataImages.Build("Resident.Tasks");
        Assert.Equal(a, AotMetadataImages.Build("Resident.Tasks"));
        Assert.NotEqual(a, AotMetadataImages.Build("Resident.Json"));
        Assert.Equal(LoadImageErrorCode.Ok, ModuleRuntime.RegisterMetadata(a, MetadataMode.SuperSet));
    }
}
