/*
 * Packs the sample module and its metadata images into a local bundle, starts the content system
 * over it through ContentFixture, and lets TessarAssembly load from there. The fixture owns the
 * world that must be stepped for the load to go on.
 */
using Content.Pipeline;
using Engine.Content;
using Engine.Logging;
using Engine.Modules;
using Engine.Testing;
using TestSupport.Content;

namespace Runtime.Tests.Launcher;

/// <summary>The loader's own path: module and images from a packaged bundle through the content system.</summary>
public sealed class ModuleFromContentTests : IDisposable
{
    private readonly ContentFixture _content;
    private readonly LogCapture _log;
    /// <summary>
    /// Read before the constructor body sets the output to 1, so Dispose can put the earlier value
    /// back.
    /// </summary>
    private readonly uint _output = Log.LogOutput;

    public ModuleFromContentTests()
    {
        Log.LogOutput = 1;
        var assets = ModuleFiles.Packed().Select(kv => ContentFixture.Bytes(kv.Key, kv.Value, "data")).ToArray();
        _content = new ContentFixture(new BundleSpec("hotfix", assets, Local: true));
        _log = new LogCapture(); // after the fixture: a new world resets the log hub
    }

    public void Dispose()
    {
        Log.LogOutput = _output;
        _log.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void LoadsModuleAndImagesFromContent()
    {
        // With no source set, the loader has to go through the content system.
        ModuleAssets.Source = null;
        var loader = new TessarAssembly();
        var started = false;
        loader.Started += () => started = true;
        loader.Init();
        // An exception also ends the wait, so a failed load reports its messages without using up
        // the 10 s.
        _content.World.StepUntilReal(() => started || _log.Count(LogType.Exception) > 0, TimeSpan.FromSeconds(10));
        Assert.True(started, string.Join("\n", _log.Messages));
        Assert.Equal(10, ModuleRuntime.RegisteredImages.Count);
        Assert.True(_log.Contains("[ProjectFix] Game.Start"));
    }
}
