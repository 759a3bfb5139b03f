using System.Security.Cryptography;
using Engine.Content;

namespace Content.Pipeline;

/// <summary>
/// The signing half of <see cref="CatalogSignature"/>: ECDSA P-256 over the SHA-256 of a catalog's bytes,
/// base64 of the fixed-size r||s form. Public keys are base64 of the SubjectPublicKeyInfo, private keys PKCS#8 PEM.
/// </summary>
public static class CatalogSigning
{
    public static string Sign(ReadOnlySpan<byte> catalog, ECDsa key) =>
        Convert.ToBase64String(key.SignHash(SHA256.HashData(catalog), DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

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
