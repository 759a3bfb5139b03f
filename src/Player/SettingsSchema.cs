/*
 * Builds the table of known settings once, by reflecting over fresh settings objects and then
 * adding by hand the keys that have no property there. The values those objects hold become the
 * defaults, so a new section property reaches the table without an entry here. SettingsCheck
 * refuses keys that Find does not know and tests values by Kind, while PlayerSettings.Help prints
 * the table in its order. Secrets are kept in a separate list and stay out of the table.
 */
using System.Globalization;
using System.Reflection;
using Engine.Platform.Sdk;

namespace Player;

/// <summary>What a setting's text must be.</summary>
public enum SettingKind { Text, Whole, LongWhole, Number, Flag, Choice, Address, Folder, File }

/// <summary>One setting the player reads: its key, kind, the names of a set of choices and its built-in default.</summary>
public sealed record KnownSetting(string Key, SettingKind Kind, string Default, string[]? Choices = null, string? Note = null);

/// <summary>
/// Every setting the player knows, for checking what it was given and for --help: the sections of
/// <see cref="PlayerSettings"/>, the channel SDK's behaviour, and the keys other parts read by name.
/// Secrets are known too, but only the environment and the user's secrets file may give them.
/// </summary>
public static class SettingsSchema
{
    /// <summary>
    /// SettingsCheck.Run tests this list before Find, so --Ftp:User=x is refused, while the same
    /// key from the environment provider passes.
    /// </summary>
    public static readonly IReadOnlyList<string> Secrets =
    [
        "Channel:LoginToken", "Analytics:AccessToken", "CrashReporter:AppId", "CrashReporter:AppKey",
        "Ftp:Server", "Ftp:User", "Ftp:Password", "Ftp:ExplicitTls",
    ];

    /// <summary>Read straight from the environment by the runtime (RESIDENT_AES_KEY, RESIDENT_AES_KEY_FILE).</summary>
    public static readonly IReadOnlyList<string> EnvironmentOnly = ["AES_KEY", "AES_KEY_FILE"];

    /// <summary>
    /// Build attaches these by key, ignoring case, to entries that carry no note of their own.
    /// </summary>
    private static readonly Dictionary<string, string> s_notes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Window:Width"] = "0: the portrait reference fitted to the screen; given alone, the height follows at its aspect",
        ["Window:Height"] = "0: the portrait reference fitted to the screen; given alone, the width follows at its aspect",
        ["Player:Frames"] = "0: until the window closes",
        ["Player:Scene"] = "empty: " + PlayerApp.DefaultScene + " beside the program",
        ["Folders:PersistentData"] = "empty: $XDG_DATA_HOME/resident or ~/.local/share/resident",
        ["Folders:StreamingAssets"] = "empty: StreamingAssets beside the program",
        ["HotUpdate:ServerUrl"] = "empty: the built-in server on loopback",
        ["HotUpdate:ServeFolder"] = "empty: remote beside the program",
        ["Content:PublicKeyFile"] = "empty: public-key.txt beside the program",
        ["Content:RemoteUrl"] = "empty: the server's resource folder",
    };

    // After the lists above: static fields are set in the order they are written.
    public static readonly IReadOnlyList<KnownSetting> All = Build();

    /// <summary>
    /// Ignores case, as configuration keys do. Only full keys match: "window:width" is found, the
    /// bare section "Window" gives null.
    /// </summary>
    public static KnownSetting? Find(string key) =>
        All.FirstOrDefault(s => string.Equals(s.Key, key, StringComparison.OrdinalIgnoreCase));

    private static List<KnownSetting> Build()
    {
        var list = new List<KnownSetting>();
        // Nothing is loaded into this instance, so it holds only the initialisers' values, such as
        // 60 for Frame:Rate.
        var settings = new PlayerSettings();
        // Sections are the properties whose type is a class nested in PlayerSettings;
        // Configuration has an interface type and is passed over.
        foreach (var section in typeof(PlayerSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (section.PropertyType.IsClass && section.PropertyType.IsNested) AddProperties(list, section.Name, section.GetValue(settings)!);
        AddProperties(list, "Channel", new ChannelSdkSettings());
        // Keys read by name have no property to reflect, and one missing here would be refused as
        // unknown.
        list.Add(new("App:Version", SettingKind.Text, "", Note: "the version the update check compares"));
        // An empty default suits an Address, because CheckValue tests only non-empty text.
        list.Add(new("HotUpdate:ServerUrl", SettingKind.Address, ""));
        list.Add(new("HotUpdate:ServeFolder", SettingKind.Text, ""));
        list.Add(new("Content:PublicKey", SettingKind.Text, "", Note: "the catalog signing key (base64)"));
        list.Add(new("Content:PublicKeyFile", SettingKind.File, ""));
        list.Add(new("Content:RemoteUrl", SettingKind.Address, ""));
        // Defaults are taken from the objects that own them, so --help follows a change there.
        var content = new Engine.Content.ContentSettings();
        list.Add(new("Content:TimeoutSeconds", SettingKind.Whole, Text(content.TimeoutSeconds), Note: "a bundle transfer with no data this long fails"));
        list.Add(new("Content:MinimumBytesPerSecond", SettingKind.LongWhole, Text(content.MinimumBytesPerSecond), Note: "a bundle transfer slower than this over the window fails"));
        list.Add(new("Content:MinimumRateWindowSeconds", SettingKind.Number, Text(content.MinimumRateWindowSeconds)));
        list.Add(new("Ftp:DeadlineSeconds", SettingKind.Whole, Text(FtpWebTools.DeadlineMs / 1000), Note: "the most one log-server call (the run-log upload) may hold the game"));
        list.Add(new("CrashReporter:MaxReports", SettingKind.Whole, Text(new CrashReporterSettings().MaxReports), Note: "crash reports kept; the least recently written go first"));
        // A note given above wins over one in s_notes.
        return list.Select(k => k.Note == null && s_notes.TryGetValue(k.Key, out var note) ? k with { Note = note } : k).ToList();
    }

    private static void AddProperties(List<KnownSetting> list, string prefix, object instance)
    {
        foreach (var p in instance.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // A property without a setter is left out, along with everything nested below it.
            if (!p.CanWrite) continue;
            var key = prefix + ":" + p.Name;
            // Skipping secrets here keeps their defaults out of --help, which lists only their
            // names.
            if (Secrets.Contains(key, StringComparer.OrdinalIgnoreCase)) continue;
            var value = p.GetValue(instance);
            var t = p.PropertyType;
            // The type picks the kind, and for strings the key does too: Player:Scene is a File,
            // Player:Screenshot plain Text. Null means no single value.
            KnownSetting? s = t switch
            {
                _ when t == typeof(int) => new(key, SettingKind.Whole, Text(value)),
                _ when t == typeof(long) => new(key, SettingKind.LongWhole, Text(value)),
                _ when t == typeof(float) || t == typeof(double) => new(key, SettingKind.Number, Text(value)),
                _ when t == typeof(bool) => new(key, SettingKind.Flag, Text(value)),
                _ when t.IsEnum => new(key, SettingKind.Choice, Text(value), Enum.GetNames(t)),
                _ when t == typeof(string) => new(key, key.StartsWith("Folders:", StringComparison.Ordinal) ? SettingKind.Folder
                    : key.StartsWith("Fonts:", StringComparison.Ordinal) || key == "Player:Scene" ? SettingKind.File : SettingKind.Text, Text(value)),
                _ => null,
            };
            // A nested object is walked with its key as the prefix, so Screen:SafeArea yields
            // Screen:SafeArea:Left. A null object adds nothing.
            if (s != null) list.Add(s with { Note = s_notes.GetValueOrDefault(key) });
            else if (t.IsClass && value != null) AddProperties(list, key, value);
        }
    }

    /// <summary>
    /// Invariant formatting gives 0.5 in every locale, which CheckValue can parse back; booleans
    /// are lowered because .NET prints "True".
    /// </summary>
    private static string Text(object? value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "",
    };
}
