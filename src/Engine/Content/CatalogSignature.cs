using System.Security.Cryptography;

namespace Engine.Content;

/// <summary>
/// Checks ECDSA P-256 signatures over the SHA-256 of a catalog's bytes: base64 of the fixed-size r||s form,
/// against a public key as base64 of the SubjectPublicKeyInfo (or PEM). The content pipeline signs.
/// </summary>
public static class CatalogSignature
{
    public static bool Verify(ReadOnlySpan<byte> catalog, string? signature, string publicKey)
    {
        if (string.IsNullOrWhiteSpace(signature)) return false;
        try
        {
            using var key = ImportPublic(publicKey);
            return key.VerifyHash(SHA256.HashData(catalog), Convert.FromBase64String(signature.Trim()), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (FormatException) { return false; }
        catch (CryptographicException) { return false; }
    }

    public static ECDsa ImportPublic(string publicKey)
    {
        var key = ECDsa.Create();
        var text = publicKey.Trim();
        if (text.StartsWith("-----", StringComparison.Ordinal)) key.ImportFromPem(text);
        else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
        return key;
    }
}
