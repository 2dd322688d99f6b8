using System.Security.Cryptography;

namespace Brisendal;

// Temporary stand-in until the signature check lands on this branch; removed then.

public static class FileListSignature
{
    public static bool Verify(byte[] listBody, string signatureText, string publicKeyBase64)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            return key.VerifyData(listBody, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
