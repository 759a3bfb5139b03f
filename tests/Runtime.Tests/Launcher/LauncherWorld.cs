using System.Text.Json.Nodes;
using Engine.Platform.Sdk;
using Engine.Scene;
using Engine.Serialization;
using Engine.Testing;

namespace Runtime.Tests.Launcher;

/// <summary>
/// A headless world holding the launcher scene as the scene file describes it, built from JSON so the
/// start-up fields are set before creation, as the Player does. Resets the launcher's process state.
/// </summary>
internal sealed class LauncherWorld : IDisposable
{
    private readonly uint _output = global::Log.LogOutput;
    private readonly eLogLevel _level = global::Log.LogLv;

    public LauncherWorld()
    {
        World = new HeadlessWorld();
        Log = new LogCapture();
        StartUp.ResetForTests();
        LangMgr.ResetForTests();
        global::Log.LogOutput = 0;
        LauncherComponents.Register();
        ComponentRegistry.Register<LogComponent>();
        Channel.Settings.Privacy = PrivacyAnswer.Agree;
        ModuleAssets.Source = ModuleFiles.Source(ModuleFiles.Packed());
    }

    public HeadlessWorld World { get; }
    public LogCapture Log { get; }
    public ChannelSdk Channel => ChannelSdk.Instance;
    public bool WithLogManager { get; set; } = true;
    public bool WithLogComponent { get; set; } = true;
    public bool WithGame { get; set; } = true;
    public bool WithPanel { get; set; } = true;

    public StartUp StartUp => GameObject.Find("Launcher")?.GetComponent<StartUp>() ?? throw new InvalidOperationException("no StartUp in the scene");

    /// <summary>Loads the scene; creation steps run inside, the first frame does not.</summary>
    public void Load(Dictionary<string, object>? fields = null)
    {
        var objects = new JsonArray();
        if (WithLogManager)
        {
            var comps = new JsonArray();
            if (WithLogComponent) comps.Add(new JsonObject { ["type"] = "LogComponent" });
            objects.Add(new JsonObject { ["name"] = "LogManager", ["components"] = comps });
        }
        var startFields = new JsonObject();
        foreach (var (k, v) in fields ?? new()) startFields[k] = JsonValue.Create(v);
        objects.Add(new JsonObject
        {
            ["name"] = "Launcher",
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "ChanloEventHandle" },
                new JsonObject { ["type"] = "StartUp", ["fields"] = startFields },
            },
        });
        if (WithPanel) objects.Add(new JsonObject { ["name"] = "HotUpdatePanel" });
        if (WithGame) objects.Add(new JsonObject { ["name"] = "Game" });
        SceneLoader.LoadText(new JsonObject { ["name"] = "launcher", ["objects"] = objects }.ToJsonString(), "launcher-test");
    }

    public bool GameStarted => Log.Contains("[ProjectFix] Game.Start");

    public bool StepUntilGameStarted(int frames = 120) => World.StepUntil(() => GameStarted, frames);

    /// <summary>Every file under the persistent data folder, as text, for secrets that must not be there.</summary>
    public IEnumerable<(string Path, string Text)> PersistentFiles() =>
        Directory.EnumerateFiles(Engine.Storage.Folders.PersistentDataPath, "*", SearchOption.AllDirectories)
            .Select(p => (p, File.ReadAllText(p)));

    public void Dispose()
    {
        global::Log.LogOutput = _output;
        global::Log.LogLv = _level;
        StartUp.ResetForTests();
        LangMgr.ResetForTests();
        ModuleAssets.Source = null;
        Log.Dispose();
        World.Dispose();
    }
}
