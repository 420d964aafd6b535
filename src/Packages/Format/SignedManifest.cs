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

    /// <summary>Longest envelope we read: the largest payload in base64, and room for the rest.</summary>
    public const int MaxEnvelopeBytes = PackageManifest.MaxPayloadBytes / 3 * 4 + 64 * 1024;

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
        if (envelope.Length > MaxEnvelopeBytes)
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
            // One pass over the envelope, decoding the payload straight from its bytes: a manifest of a
            // million files is hundreds of megabytes, and a copy of it would be as large.
            var reader = new Utf8JsonReader(envelope, new JsonReaderOptions { MaxDepth = 4 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            byte[]? p = null, s = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isPayload = reader.ValueTextEquals("payload"u8);
                bool isSignature = !isPayload && reader.ValueTextEquals("signature"u8);
                if (!reader.Read()) return false;
                if (isPayload || isSignature)
                {
                    // A repeated field counts by its last value.
                    var value = reader.TokenType == JsonTokenType.String ? Base64(ref reader) : null;
                    if (isPayload) p = value;
                    else s = value;
                }
                else
                {
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || p is null || s is null) return false;
            payload = p;
            signature = s;
            return signature.Length > 0;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            payload = [];
            signature = [];
            return false;
        }
    }

    private static byte[] Base64(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped || reader.HasValueSequence) return reader.GetBytesFromBase64();
        var text = reader.ValueSpan;
        if (text.Length % 4 != 0) throw new FormatException("The value is not valid base64.");
        int padding = text.EndsWith("=="u8) ? 2 : text.EndsWith("="u8) ? 1 : 0;
        var bytes = new byte[text.Length / 4 * 3 - padding];
        if (System.Buffers.Text.Base64.DecodeFromUtf8(text, bytes, out int consumed, out int written) != System.Buffers.OperationStatus.Done
            || consumed != text.Length || written != bytes.Length)
            throw new FormatException("The value is not valid base64.");
        return bytes;
    }

    public static byte[] Envelope(byte[] payload, byte[] signature)
    {
        // The base64 forms and a little more, so a large manifest's envelope is not grown by doubling.
        using var buffer = new MemoryStream(128 + (payload.Length + 2) / 3 * 4 + (signature.Length + 2) / 3 * 4);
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
