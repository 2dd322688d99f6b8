using System.Security.Cryptography;

namespace Brisendal.Pack;

/// <summary>
/// The publisher's signing key for update file lists (see <see cref="FileListSignature"/> for the format): a
/// P-256 private key in a PEM file ("-----BEGIN PRIVATE KEY-----", PKCS#8), never inside the repository. Its
/// path comes from an option or the environment variable <see cref="KeyVariable"/>.
/// </summary>
public sealed class ListSigner : IDisposable
{
    public const string KeyVariable = "BRISENDAL_UPDATE_KEY";

    private readonly ECDsa _key;

    private ListSigner(ECDsa key) => _key = key;

    /// <summary>Base64 of the public key's SubjectPublicKeyInfo: the value of "updatePublicKey" in "host.json".</summary>
    public string PublicKeyBase64 => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    /// <summary>The signature text of these exact bytes.</summary>
    public string Sign(byte[] listBody) =>
        Convert.ToBase64String(_key.SignData(listBody, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    public static ListSigner Load(string keyFile)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(keyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"The signing key file \"{keyFile}\" cannot be read ({e.Message}). Give the file that \"keygen\" wrote.");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException($"The signing key file \"{keyFile}\" holds no private key in PEM form ({e.Message}). Give the file that \"keygen\" wrote.");
        }
        if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            key.Dispose();
            throw new PackException($"The signing key in \"{keyFile}\" is not a P-256 key. Make one with \"keygen\".");
        }
        return new ListSigner(key);
    }

    /// <summary>Writes a new key pair: the private key to <paramref name="keyFile"/> (owner-only access), returns the signer.</summary>
    public static ListSigner Generate(string keyFile)
    {
        if (File.Exists(keyFile))
            throw new PackException($"The key file \"{keyFile}\" already exists; a new key would lock out every installation that has the old public key. Delete it first if you really mean to replace it, or choose another path.");
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(keyFile));
        if (folder != null) Directory.CreateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(keyFile, System.Text.Encoding.ASCII, options))
            writer.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
        return new ListSigner(key);
    }

    public void Dispose() => _key.Dispose();
}
