using System.Text.Json.Nodes;
using Content.Pipeline;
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
        Engine.Ui.UiComponents.Register();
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
    public UpdateServer? Server { get; private set; }

    /// <summary>Starts the resource server and the content system over it (the update path needs both).</summary>
    public UpdateServer Serve(string version = "3.0.0", string hotUpdateState = "1")
    {
        Server = new UpdateServer(version: version, hotUpdateState: hotUpdateState);
        ModuleAssets.Source = null;
        return Server;
    }

    public UpdateServer ServeWith(IEnumerable<BundleSpec> extra)
    {
        Server = new UpdateServer(extra);
        ModuleAssets.Source = null;
        return Server;
    }

    /// <summary>The update panel exactly as the launcher scene file has it.</summary>
    public static JsonNode ScenePanel()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Resident.slnx"))) dir = dir.Parent;
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(dir!.FullName, "content", "scenes", "launcher.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        return scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "HotUpdatePanel")!.DeepClone();
    }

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
        if (WithPanel) objects.Add(ScenePanel());
        if (WithGame) objects.Add(new JsonObject { ["name"] = "Game" });
        SceneLoader.LoadText(new JsonObject { ["name"] = "launcher", ["objects"] = objects }.ToJsonString(), "launcher-test");
    }

    /// <summary>The open tips dialogs, oldest first.</summary>
    public List<TipsPanel> Dialogs => World.World.FindComponents<TipsPanel>();

    public string DialogText(TipsPanel d) => d.Transform.Find("tips/body_text")!.GameObject.GetComponent<Engine.Ui.Label>()!.Text;

    /// <summary>Steps until a dialog shows text containing <paramref name="fragment"/>; that dialog, or none.</summary>
    public TipsPanel? WaitForDialog(string fragment, double seconds = 10)
    {
        TipsPanel? found = null;
        World.StepUntilReal(() => (found = Dialogs.FirstOrDefault(d => DialogText(d).Contains(fragment, StringComparison.Ordinal))) != null, TimeSpan.FromSeconds(seconds));
        return found;
    }

    /// <summary>Presses a dialog's button as a click would.</summary>
    public void Press(TipsPanel dialog, bool confirm = true)
    {
        var button = dialog.Transform.Find(confirm ? "tips/btns/yes_btn" : "tips/btns/no_btn")!.GameObject;
        Assert.True(button.ActiveInHierarchy, "the button is shown");
        button.GetComponent<Engine.Ui.Button>()!.OnClick.Invoke();
        World.Step();
    }

    public bool StepUntilReal(Func<bool> condition, double seconds = 15) => World.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public bool GameStarted => Log.Contains("[ProjectFix] Game.Start");

    public bool StepUntilGameStarted(int frames = 120) => World.StepUntil(() => GameStarted, frames);

    /// <summary>Every file under the persistent data folder, as text, for secrets that must not be there.</summary>
    // Writers may hold a file open or swap in a replacement while this reads: share everything and skip what vanished.
    public IEnumerable<(string Path, string Text)> PersistentFiles()
    {
        foreach (var p in Directory.EnumerateFiles(Engine.Storage.Folders.PersistentDataPath, "*", SearchOption.AllDirectories))
        {
            string text;
            try
            {
                using var reader = new StreamReader(new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                text = reader.ReadToEnd();
            }
            catch (FileNotFoundException) { continue; }
            catch (DirectoryNotFoundException) { continue; }
            // A bundle still downloading in the background is held by its writer; it is the server's bytes, no secret.
            catch (IOException) when (p.EndsWith(".part", StringComparison.Ordinal)) { continue; }
            yield return (p, text);
        }
    }

    public void Dispose()
    {
        global::Log.LogOutput = _output;
        global::Log.LogLv = _level;
        StartUp.ResetForTests();
        LangMgr.ResetForTests();
        BackDownload.ResetForTests();
        global::Log.FrameCount = 0;
        ModuleAssets.Source = null;
        Server?.Dispose();
        Log.Dispose();
        World.Dispose();
    }
}
