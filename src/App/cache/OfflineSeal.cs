using System.Security.Cryptography;
using System.Text;

namespace Mirebolt.App.cache;

/// <summary>
/// Seals the kept files of a catalogue behind a login for the session that kept them: AES-GCM under a key drawn
/// from the session's token and the catalogue's public key. What is stored beside them is a digest naming the
/// session, drawn apart from the key, so neither the token nor the key can be read back from the disk.
/// </summary>
static class OfflineSeal
{
    const int NonceBytes = 12;
    const int TagBytes = 16;

    /// <summary>The name of the session a copy belongs to.</summary>
    public static string Owner(string token, string publicKey) => Convert.ToHexStringLower(Derive(token, "owner", publicKey));

    public static byte[] Close(byte[] plain, string token, string publicKey)
    {
        var sealedBytes = new byte[NonceBytes + TagBytes + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(Derive(token, "key", publicKey), TagBytes);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes));
        return sealedBytes;
    }

    /// <summary>The plain bytes; a <see cref="CryptographicException"/> when they were sealed for another session or changed.</summary>
    public static byte[] Open(byte[] sealedBytes, string token, string publicKey)
    {
        if (sealedBytes.Length < NonceBytes + TagBytes) throw new CryptographicException("the sealed copy is cut short");
        var plain = new byte[sealedBytes.Length - NonceBytes - TagBytes];
        using var aes = new AesGcm(Derive(token, "key", publicKey), TagBytes);
        aes.Decrypt(sealedBytes.AsSpan(0, NonceBytes), sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes), plain);
        return plain;
    }

    static byte[] Derive(string token, string purpose, string publicKey) =>
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes($"mirebolt offline {purpose}\n{publicKey}"));
}
