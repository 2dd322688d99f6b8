using System.Security.Cryptography;

namespace Brisendal;

/// <summary>
/// The publisher's signature of the update file list: ECDSA P-256 over SHA-256 of the exact reply body of the
/// file-list request, in IEEE P1363 form (r and s, 32 bytes each), as base64 text. It is served at the file-list
/// URL with "getMd5List" replaced by "getMd5List.sig". The installation's public key is the base64 of its
/// SubjectPublicKeyInfo (DER), the setting "updatePublicKey" of "host.json".
/// </summary>
public static class FileListSignature
{
    /// <summary>The text that turns the file-list URL into the signature URL.</summary>
    public const string ListName = "getMd5List";
    public const string SignatureName = "getMd5List.sig";

    /// <summary>The signature URL that goes with a file-list URL (same query string).</summary>
    public static string SignatureUrl(string fileListUrl) => fileListUrl.Replace(ListName, SignatureName, StringComparison.Ordinal);

    /// <summary>
    /// Whether <paramref name="signatureText"/> is the key owner's signature of exactly these bytes. Anything
    /// malformed (a key or signature that is not base64, a key that is not a P-256 public key, a signature of the
    /// wrong length) counts as not signed; it never throws. White space around the signature text is ignored, so
    /// a signature file saved with a line break still verifies.
    /// </summary>
    public static bool Verify(byte[] listBody, string signatureText, string publicKeyBase64)
    {
        ArgumentNullException.ThrowIfNull(listBody);
        if (string.IsNullOrWhiteSpace(signatureText) || string.IsNullOrWhiteSpace(publicKeyBase64)) return false;
        try
        {
            byte[] signature = Convert.FromBase64String(signatureText.Trim());
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            if (key.KeySize != 256) return false;
            return key.VerifyData(listBody, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
