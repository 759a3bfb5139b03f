using System.Globalization;
using Engine.Serialization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.EnvironmentVariables;

namespace Player;

/// <summary>
/// Refuses, before anything starts, what the configuration library would take silently: a key no part
/// reads (naming the nearest known one), a value of the wrong kind (naming what is allowed), a secret
/// outside the environment, an address that is not absolute http(s) and a data folder that cannot be made.
/// </summary>
internal static class SettingsCheck
{
    /// <param name="isComponent">Whether a section names a component type, whose keys are that type's fields (checked when the scene is read).</param>
    public static void Run(IConfigurationRoot config, Func<string, bool> isComponent)
    {
        foreach (var provider in config.Providers)
        {
            var fromEnvironment = provider is EnvironmentVariablesConfigurationProvider;
            foreach (var key in LeafKeys(provider, null))
            {
                if (isComponent(key.Split(':')[0])) continue;
                if (SettingsSchema.Secrets.Contains(key, StringComparer.OrdinalIgnoreCase))
                {
                    if (fromEnvironment) continue;
                    throw new SettingsException($"{Origin(provider, key)}: {key} is a secret and is read only from the environment " +
                        $"({PlayerSettings.EnvironmentPrefix}{key.Replace(":", "__", StringComparison.Ordinal)}) or the user's secrets file ({LauncherSetup.SecretsPath()})");
                }
                if (fromEnvironment && SettingsSchema.EnvironmentOnly.Contains(key, StringComparer.OrdinalIgnoreCase)) continue;
                if (SettingsSchema.Find(key) != null) continue;
                throw new SettingsException(Unknown(Origin(provider, key), key));
            }
        }
        foreach (var s in SettingsSchema.All)
            if (config[s.Key] is { } value) CheckValue(s, value);
    }

    private static void CheckValue(KnownSetting s, string value)
    {
        var t = value.Trim();
        var inv = CultureInfo.InvariantCulture;
        var fault = s.Kind switch
        {
            SettingKind.Whole when !int.TryParse(t, NumberStyles.Integer, inv, out _) => "a whole number",
            SettingKind.LongWhole when !long.TryParse(t, NumberStyles.Integer, inv, out _) => "a whole number",
            SettingKind.Number when !double.TryParse(t, NumberStyles.Float, inv, out _) => "a number",
            SettingKind.Flag when !bool.TryParse(t, out _) => "true or false",
            SettingKind.Choice when !s.Choices!.Contains(t, StringComparer.OrdinalIgnoreCase) => "one of " + string.Join(", ", s.Choices!),
            SettingKind.Address when t.Length > 0 && !IsHttpAddress(t) => "an absolute http:// or https:// address",
            _ => null,
        };
        if (fault != null) throw new SettingsException($"{s.Key}: '{Shorten(value)}' is not {fault}");
    }

    private static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    /// <summary>Makes the data folder, refusing a path that cannot be one; run once the rest of the input is known good, so bad input writes nothing.</summary>
    public static void MakeDataFolder(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SettingsException($"Folders:PersistentData: the folder '{Shorten(path)}' cannot be created ({e.Message})");
        }
    }

    private static string Origin(IConfigurationProvider provider, string key) => provider switch
    {
        CommandLineConfigurationProvider => $"option --{key}",
        EnvironmentVariablesConfigurationProvider => $"setting {key} (environment variable {PlayerSettings.EnvironmentPrefix}{key.Replace(":", "__", StringComparison.Ordinal)})",
        _ => $"setting {key} ({provider})",
    };

    private static IEnumerable<string> LeafKeys(IConfigurationProvider provider, string? parent)
    {
        foreach (var child in provider.GetChildKeys(Array.Empty<string>(), parent).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            var path = parent == null ? child : parent + ":" + child;
            if (provider.TryGet(path, out var value) && value != null) yield return path;
            foreach (var deeper in LeafKeys(provider, path)) yield return deeper;
        }
    }

    /// <summary>"unknown {what}", with the nearest known setting or option when one is close.</summary>
    internal static string Unknown(string what, string key) => $"unknown {what}" + (Nearest(key) is { } near ? $" (did you mean {near}?)" : "");

    /// <summary>The known setting or option closest to <paramref name="key"/>, if any is close.</summary>
    internal static string? Nearest(string key)
    {
        var shown = SettingsSchema.All.Select(s => s.Key).ToList();
        var options = PlayerSettings.ShortOptions.ToList();
        var near = NearestName.Find(key, shown.Concat(options.Select(o => o.TrimStart('-'))));
        return near == null ? null : options.FirstOrDefault(o => o.TrimStart('-') == near) ?? near;
    }

    internal static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
