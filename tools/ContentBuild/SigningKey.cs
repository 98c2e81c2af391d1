using System.Security.Cryptography;

namespace ContentBuild;

/// <summary>
/// The studio's release signing key: an ECDSA P-256 private key in a PKCS#8 PEM file that only its
/// owner may read. The key text is never printed; messages name the file only.
/// </summary>
public static class SigningKey
{
    /// <summary>The key file a content project keeps beside its settings (git-ignored).</summary>
    public const string DefaultFileName = "signing.key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes a new key pair to <paramref name="file"/> (owner read/write only); answers the public key.</summary>
    public static byte[] Create(string file)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = key.ExportPkcs8PrivateKeyPem() + "\n";
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) { Directory.CreateDirectory(dir); }
        // Created with its final mode, so the key is never readable by others, not even for a moment.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) { options.UnixCreateMode = OwnerOnly; }
        using (var s = new FileStream(file, options))
        using (var w = new StreamWriter(s)) { w.Write(pem); }
        return key.ExportSubjectPublicKeyInfo();
    }

    /// <summary>
    /// Refuses a missing key file or one others may read, without reading the key: a build that
    /// signs nothing new still checks it.
    /// </summary>
    public static void CheckFile(string file)
    {
        if (!File.Exists(file)) { throw new ContentBuildException(file, "the signing key file does not exist; make one with \"ContentBuild keygen FILE\""); }
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(file);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            {
                throw new ContentBuildException(file, "the signing key file can be read or written by other users (mode "
                    + Convert.ToString((int)mode & 0x1ff, 8) + "); anyone who reads it can sign releases every client trusts. Restrict it with \"chmod 600 " + file + "\" and build again");
            }
        }
    }

    /// <summary>Loads a private key; refuses a file others may read or one that holds no P-256 key.</summary>
    public static ECDsa Load(string file)
    {
        CheckFile(file);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(file));
            if (key.KeySize != 256) { throw new CryptographicException(); }
            // Fails for a public-key-only file: the build must be able to sign.
            key.ExportECPrivateKey();
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new ContentBuildException(file, "not an ECDSA P-256 private key (a PEM \"PRIVATE KEY\" as \"ContentBuild keygen\" writes)");
        }
    }
}
