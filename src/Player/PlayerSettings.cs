using Microsoft.Extensions.Configuration;

namespace Player;

/// <summary>A setting or argument that cannot be used; the message says which and why.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The player's settings: appsettings.json beside the program, then environment variables with the
/// RESIDENT_ prefix (RESIDENT_Window__Width=600), then the command line (--Window:Width=600, or the
/// short options of <see cref="Usage"/>), each overriding the one before.
/// </summary>
public sealed class PlayerSettings
{
    public const string EnvironmentPrefix = "RESIDENT_";

    public const string Usage = """
        usage: Player [options] [--Section:Key=value ...]
          --frames N         run N frames, then quit (Player:Frames)
          --screenshot FILE  save the last frame as PNG (Player:Screenshot)
          --scene FILE       scene file to load (Player:Scene)
          --autoplay         play the start-up road unattended (Player:Autoplay)
          --version          print the version and quit
          --help             list every setting with its default
        """;

    /// <summary>The short options, for --help and for naming the nearest one to a mistyped key.</summary>
    public static IEnumerable<string> ShortOptions => s_shortOptions.Keys.Append("--autoplay").Append("--help").Append("--version");

    /// <summary>The usage and every setting with its default (the settings file's value when it sets one).</summary>
    public static string Help(string? settingsFile = null)
    {
        IConfiguration file;
        try { file = new ConfigurationBuilder().AddJsonFile(settingsFile ?? DefaultSettingsFile, optional: true).Build(); }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException) { file = new ConfigurationBuilder().Build(); }
        var sb = new System.Text.StringBuilder(Usage).AppendLine();
        sb.AppendLine("settings, as --Section:Key=value or the environment variable RESIDENT_Section__Key; the default after '=':");
        foreach (var k in SettingsSchema.All)
        {
            var value = file[k.Key] is { } v ? (k.Kind == SettingKind.Flag ? v.ToLowerInvariant() : v) : k.Default;
            var allowed = k.Choices != null ? "  (" + string.Join(", ", k.Choices) + ")" : k.Kind switch
            {
                SettingKind.Whole or SettingKind.LongWhole => "  (whole number)", SettingKind.Number => "  (number)", SettingKind.Flag => "  (true or false)",
                SettingKind.Address => "  (http(s) address)", _ => "",
            };
            sb.AppendLine($"  {k.Key} = {value}{allowed}{(k.Note != null ? "  " + k.Note : "")}");
        }
        sb.AppendLine("  <Component>:<field> = (as in the scene)  a launcher component's field, e.g. --StartUp:m_OpenHotUpdate=false");
        sb.AppendLine("secrets, only from the environment or " + LauncherSetup.SecretsPath() + ": " + string.Join(", ", SettingsSchema.Secrets));
        return sb.ToString();
    }

    private static string DefaultSettingsFile => Path.Combine(AppContext.BaseDirectory, "appsettings.json");

    private static readonly Dictionary<string, string> s_shortOptions = new(StringComparer.Ordinal)
    {
        ["--frames"] = "Player:Frames",
        ["--screenshot"] = "Player:Screenshot",
        ["--scene"] = "Player:Scene",
    };

    public WindowSection Window { get; set; } = new();
    public FrameSection Frame { get; set; } = new();
    public FolderSection Folders { get; set; } = new();
    public ScreenSection Screen { get; set; } = new();
    public FontSection Fonts { get; set; } = new();
    public PlayerSection Player { get; set; } = new();

    /// <summary>Everything read, for parts of the program with settings of their own.</summary>
    public IConfiguration Configuration { get; private set; } = new ConfigurationBuilder().Build();

    public sealed class WindowSection
    {
        public int Width { get; set; }
        public int Height { get; set; }
        public string Title { get; set; } = "Resident";
        public bool Resizable { get; set; } = true;
    }

    public sealed class FrameSection
    {
        /// <summary>Frames per second while the game has not set a target of its own.</summary>
        public int Rate { get; set; } = 60;
    }

    public sealed class FolderSection
    {
        public string PersistentData { get; set; } = "";
        public string StreamingAssets { get; set; } = "";
    }

    public sealed class ScreenSection
    {
        public InsetSection SafeArea { get; set; } = new();
    }

    public sealed class InsetSection
    {
        public float Left { get; set; }
        public float Top { get; set; }
        public float Right { get; set; }
        public float Bottom { get; set; }
    }

    public sealed class FontSection
    {
        public string Latin { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        public string Fallback { get; set; } = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    }

    public sealed class PlayerSection
    {
        public string Scene { get; set; } = "";
        /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
        public int Frames { get; set; }
        public string Screenshot { get; set; } = "";
        public bool Autoplay { get; set; }
    }

    /// <summary>Reads the settings; <paramref name="settingsFile"/> defaults to appsettings.json beside the program.</summary>
    public static PlayerSettings Load(string[] args, string? settingsFile = null)
    {
        var builder = new ConfigurationBuilder();
        settingsFile ??= DefaultSettingsFile;
        builder.AddJsonFile(settingsFile, optional: true, reloadOnChange: false);
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddCommandLine(Translate(args));
        IConfigurationRoot config;
        try { config = builder.Build(); }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            throw new SettingsException($"{settingsFile}: {e.InnerException?.Message ?? e.Message}", e);
        }
        SettingsCheck.Run(config, name => Engine.Serialization.ComponentRegistry.TryResolve(name, out _));
        var settings = new PlayerSettings();
        // Section by section: the binding is code made at compile time, which binds settings classes, not the configuration itself.
        try
        {
            config.GetSection(nameof(Window)).Bind(settings.Window);
            config.GetSection(nameof(Frame)).Bind(settings.Frame);
            config.GetSection(nameof(Folders)).Bind(settings.Folders);
            config.GetSection(nameof(Screen)).Bind(settings.Screen);
            config.GetSection(nameof(Fonts)).Bind(settings.Fonts);
            config.GetSection(nameof(Player)).Bind(settings.Player);
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException(e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message, e);
        }
        settings.Configuration = config;
        settings.Check();
        return settings;
    }

    private void Check()
    {
        if (Player.Frames < 0) throw new SettingsException($"Player:Frames must be 0 or more, not {Player.Frames}");
        if (Frame.Rate <= 0) throw new SettingsException($"Frame:Rate must be above 0, not {Frame.Rate}");
        if (Window.Width < 0 || Window.Height < 0) throw new SettingsException($"Window:Width and Window:Height must be 0 (fit the screen) or more");
    }

    // Turns the short options into Section:Key pairs and refuses anything the configuration would silently drop.
    private static string[] Translate(string[] args)
    {
        var result = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var eq = a.IndexOf('=');
            if (eq > 0 && s_shortOptions.TryGetValue(a[..eq], out var inline)) result.Add($"--{inline}={a[(eq + 1)..]}");
            else if (s_shortOptions.TryGetValue(a, out var key))
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new SettingsException($"{a} needs a value");
                result.Add($"--{key}={args[++i]}");
            }
            else if (a == "--autoplay") result.Add("--Player:Autoplay=true");
            else if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2 && a[2] != '=')
            {
                if (a.Contains('=')) result.Add(a);
                else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { result.Add(a); result.Add(args[++i]); }
                // A bare word that names nothing is a mistyped option (--versoin), not a setting missing its value.
                else if (SettingsSchema.Find(a[2..]) == null && !Engine.Serialization.ComponentRegistry.TryResolve(a[2..].Split(':')[0], out _))
                    throw new SettingsException(SettingsCheck.Unknown("option " + a, a[2..]));
                else throw new SettingsException($"{a} needs a value (--Section:Key=value)");
            }
            else throw new SettingsException($"unknown argument '{a}'");
        }
        return result.ToArray();
    }
}
