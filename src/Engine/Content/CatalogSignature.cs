using System.Security.Cryptography;

namespace Engine.Content;

/// <summary>
/// ECDSA P-256 over the SHA-256 of a catalog's bytes. Signatures are base64 of the fixed-size r||s form;
/// public keys are base64 of the SubjectPublicKeyInfo, private keys PKCS#8 PEM.
/// </summary>
public static class CatalogSignature
{
    public static string Sign(ReadOnlySpan<byte> catalog, ECDsa key) =>
        Convert.ToBase64String(key.SignHash(SHA256.HashData(catalog), DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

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

    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKeyOf(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    public static string PrivatePem(ECDsa key) => key.ExportPkcs8PrivateKeyPem();

    public static ECDsa ImportPrivatePem(string pem)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(pem);
        return key;
    }
}
