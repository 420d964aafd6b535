using System.Security.Cryptography;

namespace PackTool;

/// <summary>The private key that signs manifests. It never enters the repository: a file outside it, a secret in the environment, or the development key pair made once in a git-ignored folder.</summary>
public static class SigningKey
{
    public static ECDsa Load(BuildOptions options)
    {
        string pem;
        if (options.KeyFile is not null)
        {
            if (!File.Exists(options.KeyFile))
            {
                if (!options.CreateKey) throw new FileNotFoundException($"No signing key at {options.KeyFile}; pass --create-key to make a development key pair.", options.KeyFile);
                Create(options.KeyFile);
            }
            pem = File.ReadAllText(options.KeyFile);
        }
        else
        {
            pem = options.KeyPem ?? throw new InvalidOperationException($"No signing key: pass --key FILE or set {BuildOptions.KeyEnvironmentVariable} to the private key's PEM text.");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256) throw new CryptographicException("The signing key is not a P-256 key.");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Writes a new P-256 key pair, readable by the owner only; a build running at the same time may win the race, and its key is kept.</summary>
    public static void Create(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
            writer.Write(key.ExportPkcs8PrivateKeyPem());
            writer.Write('\n');
        }
        catch (IOException) when (File.Exists(path))
        {
        }
    }

    public static string PublicPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem() + "\n";
}
