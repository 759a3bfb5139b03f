using Engine.Desktop;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Serialization;
using Engine.Storage;

namespace Player;

/// <summary>
/// The desktop program. A frame as it runs here: World.Step() does input (the window's events from the
/// last present), the component steps, routines and completions, layout; then the render phase, which
/// this program opens by beginning the window's frame (its hook is added first); the GUI steps; then the
/// present phase, which it opens by ending the frame (present, pacing to the frame rate, gathering events);
/// end-of-frame routines and the destroy drain follow. Present hooks added later run after the frame is shown.
/// </summary>
public static class PlayerApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadInput = 2;

    public const string DefaultScene = "content/scenes/launcher.json";

    public static int Run(string[] args, TextWriter stderr)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(PlayerSettings.Help());
            return ExitOk;
        }
        if (args.Contains("--version"))
        {
            Console.Out.WriteLine(VersionText());
            return ExitOk;
        }

        // Component types first: a section named after one is a setting of its fields.
        SceneTypes.RegisterAll();
        LauncherSetup.RegisterComponents();
        PlayerSettings settings;
        string scenePath;
        try
        {
            settings = PlayerSettings.Load(args);
            scenePath = ResolveScene(settings.Player.Scene);
            InputChecks.Files(settings, scenePath);
        }
        catch (SettingsException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            stderr.WriteLine("(--help lists every option and setting)");
            return ExitBadInput;
        }

        using var signals = QuitSignals.Install();
        var world = World.Create(new WorldOptions
        {
            PersistentDataPath = FolderSetting(settings.Folders.PersistentData),
            StreamingAssetsPath = FolderSetting(settings.Folders.StreamingAssets),
        });
        SceneTypes.DefineTables();
        signals.World = world;
        IDisposable launcher;
        try { launcher = LauncherSetup.Prepare(settings, stderr); }
        catch (SettingsException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            world.Dispose();
            return ExitBadInput;
        }
        using var launcherLifetime = launcher;
        // The scene is checked before the window opens or anything is written.
        try
        {
            SceneLoader.CheckFile(scenePath);
            SettingsCheck.MakeDataFolder(Folders.PersistentDataPath);
        }
        catch (Exception e) when (e is SceneFormatException or SettingsException)
        {
            stderr.WriteLine($"error: {e.Message}");
            world.Dispose();
            return ExitBadInput;
        }

        DesktopBackend backend;
        try
        {
            backend = DesktopBackend.Open(new WindowOptions
            {
                Width = settings.Window.Width,
                Height = settings.Window.Height,
                Title = settings.Window.Title,
                Resizable = settings.Window.Resizable,
                DefaultFrameRate = settings.Frame.Rate,
                LatinFont = settings.Fonts.Latin,
                FallbackFont = settings.Fonts.Fallback,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException)
        {
            stderr.WriteLine($"error: {e.Message}");
            world.Dispose();
            return ExitFailed;
        }

        int code;
        try { code = RunLoop(world, backend, settings, scenePath, stderr); }
        finally { backend.Dispose(); }
        return signals.ExitCode ?? code;
    }

    /// <summary>The program's version: the App:Version its update check compares, and the runtime's.</summary>
    internal static string VersionText()
    {
        string version;
        try { version = PlayerSettings.Load(Array.Empty<string>()).Configuration["App:Version"] ?? Application.Version; }
        catch (SettingsException) { version = Application.Version; }
        return $"Resident player {version} (.NET {Environment.Version})";
    }

    private static int RunLoop(World world, DesktopBackend backend, PlayerSettings settings, string scenePath, TextWriter stderr)
    {
        var insets = settings.Screen.SafeArea;
        Screen.SafeInsets = (insets.Left, insets.Top, insets.Right, insets.Bottom);
        // The game is designed portrait at the UI's reference size: a window of another shape shows all of
        // it, scaled, between bars, rather than cut or stretched.
        var design = Engine.Ui.CanvasScaler.DefaultReference;
        Screen.ViewportAspect = design.X / design.Y;
        var screenshot = settings.Player.Screenshot.Length > 0 ? Path.GetFullPath(settings.Player.Screenshot) : null;
        try
        {
            // The loop's hooks come first in their phases: the frame is begun before anything draws.
            using var loop = new DesktopLoop(world, backend) { Frames = settings.Player.Frames, ScreenshotPath = screenshot };
            if (settings.Player.Autoplay) LauncherSetup.StartAutoplay(world);
            try { SceneLoader.LoadFile(scenePath); }
            catch (SceneFormatException e)
            {
                stderr.WriteLine($"error: {e.Message}");
                return ExitBadInput;
            }
            if (!loop.Run())
            {
                stderr.WriteLine($"error: the screenshot {screenshot} could not be written");
                return ExitFailed;
            }
            return ExitOk;
        }
        finally { world.Dispose(); }
    }

    // A relative scene path is looked up from the working folder first, then beside the program.
    internal static string ResolveScene(string setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return Path.Combine(AppContext.BaseDirectory, DefaultScene);
        if (Path.IsPathRooted(setting)) return setting;
        var fromCwd = Path.GetFullPath(setting);
        if (File.Exists(fromCwd)) return fromCwd;
        var beside = Path.Combine(AppContext.BaseDirectory, setting);
        return File.Exists(beside) ? beside : fromCwd;
    }

    // An empty setting leaves the folder at its default.
    private static string? FolderSetting(string setting) => setting.Length > 0 ? Path.GetFullPath(setting) : null;
}
