using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Engine.Content;
using Engine.Storage;

namespace Content.Pipeline;

/// <summary>What the build refuses because the player would refuse it later, where nobody could fix it.</summary>
internal static class BuildRefusals
{
    public const long KeyFileLimit = 64 << 10;

    /// <summary>The catalog id names the player's cached catalog file; bundle entry names must stay inside their folder.</summary>
    public static void Manifest(ContentManifest manifest)
    {
        if (!SafeName.IsValidName(manifest.Catalog))
            throw new InvalidDataException($"manifest: catalog id '{manifest.Catalog}' refused (the player names a file after it: no '/', '\\\\', ':', '..' or control characters)");
        foreach (var b in manifest.Bundles)
            foreach (var a in b.Assets)
                if (!IsEntryName(a.Address)) throw new InvalidDataException($"manifest: asset address '{a.Address}' in bundle '{b.Name}' refused (a zip entry name must stay inside its folder)");
    }

    private static bool IsEntryName(string address) =>
        !string.IsNullOrEmpty(address) && !address.StartsWith('/') && !address.Contains('\\') && !address.Any(char.IsControl)
        && address.Split('/').All(seg => seg is not ("" or "." or ".."));

    /// <summary>The module is loaded as a .NET assembly: anything else is refused here, not at the player's start.</summary>
    public static void Module(byte[] bytes, string path)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (pe.HasMetadata && pe.GetMetadata().Length > 0) return;
        }
        catch (BadImageFormatException) { }
        throw new InvalidDataException($"the game module {path} is not a .NET assembly (a PE image with metadata)");
    }

    public static string ReadKeyFile(string path)
    {
        if (InputFile.Check(path, KeyFileLimit) is { } fault) throw new InvalidDataException($"signing key {path}: {fault}");
        return File.ReadAllText(path);
    }

    public static ECDsa SigningKey(string pem, string source)
    {
        try { return CatalogSigning.ImportPrivatePem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new InvalidDataException($"signing key {source}: not a PEM EC private key ({e.Message})", e);
        }
    }
}
