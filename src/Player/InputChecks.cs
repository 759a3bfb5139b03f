using Engine.Storage;

namespace Player;

/// <summary>
/// The files the settings name, checked before anything reads them: fonts and the scene must be regular
/// files within a size limit (a device or a huge file would exhaust memory), a font the user named must
/// exist, and the screenshot's folder must exist with nothing but a regular file at its path.
/// </summary>
internal static class InputChecks
{
    public const long FontLimit = 64L << 20;
    public const long SceneLimit = 64L << 20;

    public static void Files(PlayerSettings settings, string scenePath)
    {
        // A font the user named must be there, like any other file a setting names. The built-in ones (and a
        // missing scene) are left to the steps that read them: their messages say what to install or which file.
        foreach (var (key, path) in new[] { ("Fonts:Latin", settings.Fonts.Latin), ("Fonts:Fallback", settings.Fonts.Fallback) })
            Check(key, path, FontLimit, missingIsFault: settings.Configuration[key] != null);
        Check("scene", scenePath, SceneLimit, missingIsFault: false);
        if (settings.Player.Screenshot.Length > 0) Screenshot(settings.Player.Screenshot);
    }

    private static void Check(string what, string path, long limit, bool missingIsFault)
    {
        if (!missingIsFault && FileKinds.Of(path).Kind == FileKind.Missing) return;
        if (InputFile.Check(path, limit) is { } fault) throw new SettingsException($"{what} {path}: {fault}");
    }

    private static void Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (FileKinds.Of(dir).Kind != FileKind.Directory) throw new SettingsException($"screenshot {path}: the folder {dir} does not exist");
        if (FileKinds.Of(full, followLinks: false).Kind is not (FileKind.Missing or FileKind.Regular))
            throw new SettingsException($"screenshot {path}: not a regular file; refused to replace it");
    }
}
