/*
 * Checks that FileListSignature.Verify accepts a base64 P-256 signature only over the exact bytes
 * of the list and under the matching public key, and that malformed input gives false instead of
 * an exception. Each case is a function that receives the test's key and builds the body,
 * signature and public key handed to Verify.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brisendal.Tests.Boot;

public sealed class FileListSignatureTests
{
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("""{"timeStr":"1","md5List":[]}""");

    private static string PublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// The default format is the two signature numbers side by side at fixed width, 64 bytes for
    /// P-256; the DER case passes the other format to show that it is refused.
    /// </summary>
    private static string Sign(ECDsa key, byte[] body, DSASignatureFormat format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation) =>
        Convert.ToBase64String(key.SignData(body, HashAlgorithmName.SHA256, format));

    /// <summary>
    /// The cases hold functions because the key is created, and disposed of, inside the test that
    /// runs them.
    /// </summary>
    public static TheoryData<string, Func<ECDsa, (byte[] Body, string Signature, string Key)>, bool> Cases => new()
    {
        { "the publisher's signature", k => (Body, Sign(k, Body), PublicKey(k)), true },
        { "a signature file ending in a line break", k => (Body, Sign(k, Body) + "\n", PublicKey(k)), true },
        { "one byte of the body changed", k => ([.. Body[..^1], (byte)'x'], Sign(k, Body), PublicKey(k)), false },
        { "another key's signature", k => (Body, Sign(ECDsa.Create(ECCurve.NamedCurves.nistP256), Body), PublicKey(k)), false },
        { "a DER-encoded signature", k => (Body, Sign(k, Body, DSASignatureFormat.Rfc3279DerSequence), PublicKey(k)), false },
        { "a signature that is not base64", k => (Body, "not base64!", PublicKey(k)), false },
        { "an empty signature", k => (Body, "", PublicKey(k)), false },
        { "a public key that is not base64", k => (Body, Sign(k, Body), "???"), false },
        { "an RSA public key", k => (Body, Sign(k, Body), Convert.ToBase64String(RSA.Create(2048).ExportSubjectPublicKeyInfo())), false },
        { "a P-384 key and its signature", _ => P384(), false },
    };

    /// <summary>
    /// Signature and key belong together here, so the curve is the only reason left for a refusal.
    /// </summary>
    private static (byte[], string, string) P384()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        return (Body, Convert.ToBase64String(key.SignData(Body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)), PublicKey(key));
    }

    [Theory, MemberData(nameof(Cases))]
    public void OnlyThePublishersP256SignatureOfTheExactBodyVerifies(string what, Func<ECDsa, (byte[] Body, string Signature, string Key)> make, bool valid)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (body, signature, publicKey) = make(key);
        // The case's description is passed as the message, so a failure says which case broke.
        Assert.True(valid == FileListSignature.Verify(body, signature, publicKey), what);
    }

    /// <summary>
    /// The suffix goes on the path, before the question mark; appended to the whole URL it would
    /// become part of the time value.
    /// </summary>
    [Fact]
    public void TheSignatureSitsBesideTheListWithTheSameQuery() =>
        Assert.Equal("http://h:1/update/getMd5List.sig?gameId=14&time=5", FileListSignature.SignatureUrl("http://h:1/update/getMd5List?gameId=14&time=5"));
}
