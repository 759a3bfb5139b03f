using System.Globalization;
using Engine.Content;
using Engine.Platform;
using Engine.Platform.Sdk;
using Engine.Serialization;
using Engine.Storage;
using Microsoft.Extensions.Configuration;

namespace Player;

/// <summary>
/// What the launcher scene needs before it loads: its component types, scene fields from the settings
/// (a section named after a component type, e.g. --StartUp:m_OpenHotUpdate=false), the SDK stand-ins'
/// behaviour and credentials, and the content system over the packaged folder.
/// </summary>
internal static class LauncherSetup
{
    public const string SecretsFileName = "secrets.json";

    /// <summary>Readies the launcher; the result holds the built-in resource server, if one was started.</summary>
    public static IDisposable Prepare(PlayerSettings settings, TextWriter stderr)
    {
        RegisterComponents();
        var config = settings.Configuration;
        if (config["App:Version"] is { Length: > 0 } version) Application.Version = version;
        ObjectTreeReader.FieldOverrides = ComponentSections(config);
        ConfigureSdks(config);
        ConfigureLogUpload(config, stderr);
        var server = StartResourceServer(config, stderr);
        Application.UrlOpener = new XdgUrlOpener(() => HotUpdate_New.ResourceServer);
        StartContent(config, stderr);
        return server ?? (IDisposable)new Nothing();
    }

    public static void RegisterComponents()
    {
        LauncherComponents.Register();
        Engine.Ui.UiComponents.Register();
        ComponentRegistry.Register<LogComponent>();
    }

    public static void StartAutoplay(Engine.Scene.World world)
    {
        var autoplay = new Autoplay(Engine.Input.Input.Source ?? new Engine.Input.ScriptedInput());
        Engine.Input.Input.Source = autoplay;
        autoplay.Install(world);
    }

    private sealed class Nothing : IDisposable { public void Dispose() { } }

    // With no server set, the content tool's remote folder beside the packaged one is served on loopback.
    private static ContentTool.ContentServer? StartResourceServer(IConfiguration config, TextWriter stderr)
    {
        if (config["HotUpdate:ServerUrl"] is { Length: > 0 } url)
        {
            HotUpdate_New.ResourceServer = url.TrimEnd('/');
            return null;
        }
        // With the update path off nothing asks the server, so it is not started at all.
        if (string.Equals(config["StartUp:m_OpenHotUpdate"], "false", StringComparison.OrdinalIgnoreCase)) return null;
        var remote = config["HotUpdate:ServeFolder"] is { Length: > 0 } folder ? Path.GetFullPath(folder)
            : Path.Combine(Path.GetDirectoryName(Folders.StreamingAssetsPath.TrimEnd('/')) ?? ".", "remote");
        if (!Directory.Exists(remote))
        {
            stderr.WriteLine($"warning: no resource server set (HotUpdate:ServerUrl) and no {remote} to serve");
            return null;
        }
        // Off the start-up's critical path; the player's own quit path takes the signals, not the web host.
        var server = ContentTool.ContentServer.StartInBackground(remote);
        HotUpdate_New.ResourceServer = server.BaseUrl;
        Engine.Logging.EngineLog.Log("resource server: " + server.BaseUrl + " serving " + remote);
        return server;
    }

    /// <summary>Sections whose name is a registered component type: their keys are that type's fields.</summary>
    internal static Dictionary<string, IReadOnlyDictionary<string, string>> ComponentSections(IConfiguration config)
    {
        var result = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var section in config.GetChildren())
        {
            if (!ComponentRegistry.TryResolve(section.Key, out _)) continue;
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var f in section.GetChildren())
                if (f.Value != null) fields[f.Key] = f.Value;
            if (fields.Count > 0) result[section.Key] = fields;
        }
        return result;
    }

    public const long SecretsFileLimit = 1 << 20;

    /// <summary>The user's secrets file: $XDG_CONFIG_HOME/resident/secrets.json, or ~/.config/resident/secrets.json.</summary>
    public static string SecretsPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, Folders.AppName, SecretsFileName);
    }

    // Credentials come only from the environment or the user's secrets file, never from the command line
    // (visible to other users) or the settings file beside the program (shipped with it).
    internal static IConfiguration Secrets()
    {
        var path = SecretsPath();
        var builder = new ConfigurationBuilder();
        if (File.Exists(path) || Directory.Exists(path))
        {
            if (InputFile.Check(path, SecretsFileLimit) is { } fault) throw new SettingsException($"secrets file {path}: {fault}");
            builder.AddJsonFile(path, optional: true, reloadOnChange: false);
        }
        try { return builder.AddEnvironmentVariables(PlayerSettings.EnvironmentPrefix).Build(); }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            throw new SettingsException($"secrets file {path}: {e.InnerException?.Message ?? e.Message}", e);
        }
    }

    private static void ConfigureSdks(IConfiguration config)
    {
        var secrets = Secrets();
        var channel = new ChannelSdkSettings();
        try { config.GetSection("Channel").Bind(channel, o => o.ErrorOnUnknownConfiguration = false); }
        catch (InvalidOperationException e)
        {
            // A login token in the settings file or on the command line lands here: it is read only from the secrets.
            throw new SettingsException("Channel: " + e.Message, e);
        }
        if (secrets["Channel:LoginToken"] is { Length: > 0 } token) channel.LoginToken = new Secret(token);
        ChannelSdk.Instance.Settings = channel;
        AnalyticsSdk.Settings = new AnalyticsSettings { AccessToken = new Secret(secrets["Analytics:AccessToken"]) };
        CrashReporter.Settings = new CrashReporterSettings
        {
            AppId = new Secret(secrets["CrashReporter:AppId"]),
            AppKey = new Secret(secrets["CrashReporter:AppKey"]),
        };
        if (int.TryParse(config["CrashReporter:MaxReports"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kept) && kept > 0)
            CrashReporter.Settings.MaxReports = kept;
    }

    // The log server's address is as private as its login: all three come from the secrets. Its
    // deadline is an ordinary setting.
    private static void ConfigureLogUpload(IConfiguration config, TextWriter stderr)
    {
        if (int.TryParse(config["Ftp:DeadlineSeconds"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var deadline) && deadline > 0)
            FtpWebTools.DeadlineMs = (int)Math.Min(deadline * 1000L, int.MaxValue);
        var secrets = Secrets();
        if (secrets["Ftp:Server"] is not { Length: > 0 } server) return;
        try
        {
            FtpWebTools.Configure(server, secrets["Ftp:User"] ?? "", secrets["Ftp:Password"] ?? "",
                string.Equals(secrets["Ftp:ExplicitTls"], "true", StringComparison.OrdinalIgnoreCase));
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine("warning: log upload is off: Ftp:Server: " + e.Message);
        }
    }

    private static void StartContent(IConfiguration config, TextWriter stderr)
    {
        var streaming = Folders.StreamingAssetsPath;
        var content = new ContentSettings
        {
            PublicKey = config["Content:PublicKey"] is { Length: > 0 } key ? key : ReadKeyFile(config["Content:PublicKeyFile"], streaming),
            RemoteUrl = config["Content:RemoteUrl"] is { Length: > 0 } url ? url.TrimEnd('/') : HotUpdate_New.resourcePath,
        };
        // Time-out and minimum rate of bundle transfers; tests shorten them.
        if (int.TryParse(config["Content:TimeoutSeconds"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var timeout) && timeout > 0)
            content.TimeoutSeconds = timeout;
        if (long.TryParse(config["Content:MinimumBytesPerSecond"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var rate) && rate >= 0)
            content.MinimumBytesPerSecond = rate;
        if (double.TryParse(config["Content:MinimumRateWindowSeconds"], NumberStyles.Float, CultureInfo.InvariantCulture, out var window) && window > 0)
            content.MinimumRateWindowSeconds = window;
        if (!File.Exists(Path.Combine(streaming, content.PackagedCatalog)))
        {
            stderr.WriteLine($"warning: no packaged content in {streaming}; build it with the content tool (./play does)");
            return;
        }
        var init = ContentSystem.Initialize(streaming, Folders.PersistentDataPath, content);
        init.WaitForCompletion();
        if (init.Status != OperationStatus.Succeeded)
            stderr.WriteLine($"warning: content did not start: {init.OperationException?.Message}");
    }

    // The local build writes its throwaway public key beside the packaged folder.
    private static string? ReadKeyFile(string? setting, string streaming)
    {
        var path = setting is { Length: > 0 } ? setting : Path.Combine(Path.GetDirectoryName(streaming.TrimEnd('/')) ?? streaming, "public-key.txt");
        if (!File.Exists(path)) return null;
        if (InputFile.Check(path, 64 << 10) is { } fault) throw new SettingsException($"Content:PublicKeyFile {path}: {fault}");
        return File.ReadAllText(path).Trim();
    }
}
