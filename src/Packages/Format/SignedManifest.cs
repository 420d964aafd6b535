using System.Security.Cryptography;
using System.Text.Json;

namespace Packages;

/// <summary>
/// The stored form of a manifest: its payload and an ECDSA P-256 signature over exactly those bytes, in one
/// small JSON envelope. The hot-update assemblies are listed in the manifest, so the app trusts no file of a
/// package before the signature checks out with the public key it was built with.
/// </summary>
public static class SignedManifest
{
    private const DSASignatureFormat SignatureFormat = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    public static byte[] Seal(byte[] payload, ECDsa privateKey)
    {
        var signature = privateKey.SignData(payload, HashAlgorithmName.SHA256, SignatureFormat);
        return Envelope(payload, signature);
    }

    /// <summary>
    /// An envelope that is already stored stays as it is when it holds the same payload with a valid signature,
    /// so a rebuild of unchanged input gives the same bytes although ECDSA signatures differ on each signing.
    /// </summary>
    public static byte[] SealOrKeep(byte[] payload, ECDsa privateKey, byte[]? existing)
    {
        if (existing is not null)
        {
            try
            {
                if (TryRead(existing, out var oldPayload, out var oldSignature) &&
                    oldPayload.AsSpan().SequenceEqual(payload) &&
                    privateKey.VerifyData(payload, oldSignature, HashAlgorithmName.SHA256, SignatureFormat))
                    return existing;
            }
            catch (CryptographicException)
            {
            }
        }
        return Seal(payload, privateKey);
    }

    /// <summary>The verified payload; fails with a text that says whether the manifest was unsigned or altered.</summary>
    public static byte[] Open(ReadOnlySpan<byte> envelope, ECDsa publicKey)
    {
        if (envelope.Length > PackageManifest.MaxPayloadBytes * 2)
            throw new InvalidDataException("The manifest is larger than any manifest may be.");
        if (!TryRead(envelope, out var payload, out var signature))
            throw new InvalidDataException("The manifest is not signed: refused.");
        bool valid;
        try
        {
            valid = signature.Length == 64 && publicKey.VerifyData(payload, signature, HashAlgorithmName.SHA256, SignatureFormat);
        }
        catch (CryptographicException)
        {
            valid = false;
        }
        if (!valid)
            throw new InvalidDataException("The manifest signature does not match: the manifest was altered or signed with another key; refused.");
        return payload;
    }

    /// <summary>Reads an envelope without checking its signature (tools and tests use it to look inside).</summary>
    public static bool TryRead(ReadOnlySpan<byte> envelope, out byte[] payload, out byte[] signature)
    {
        payload = [];
        signature = [];
        try
        {
            var reader = new Utf8JsonReader(envelope, new JsonReaderOptions { MaxDepth = 4 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("payload", out var p) || p.ValueKind != JsonValueKind.String ||
                !root.TryGetProperty("signature", out var s) || s.ValueKind != JsonValueKind.String)
                return false;
            payload = p.GetBytesFromBase64();
            signature = s.GetBytesFromBase64();
            return signature.Length > 0;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    public static byte[] Envelope(byte[] payload, byte[] signature)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("algorithm", "ECDSA-P256-SHA256");
            w.WriteBase64String("payload", payload);
            w.WriteBase64String("signature", signature);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>A P-256 public key from PEM text (SubjectPublicKeyInfo); other curves are refused.</summary>
    public static ECDsa PublicKeyFromPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256) throw new CryptographicException("The manifest key is not a P-256 key.");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
