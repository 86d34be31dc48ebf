/*
 * Agrees one AES key between two peers and seals single messages with it. Each side sends its
 * PublicKey and passes the other's to Establish; until then Seal and Open throw. Both directions
 * share the key, so the nonce carries the direction as well as a counter. The send and receive
 * counters are kept here, which ties an instance to one connection and to opening blocks in the
 * order they were sealed.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Skirmish.Net.Protocol;

/// <summary>
/// Per-connection session key: an ephemeral P-256 key agreement at connect, HKDF-SHA256 over the shared
/// secret, then AES-GCM sealing of individual messages with a per-direction counter as nonce.
/// </summary>
public sealed class SessionCrypto : IDisposable
{
    /// <summary>
    /// Counter and tag, 8 + 16 = 24 bytes; the variable-size length that Seal also writes is not
    /// counted in.
    /// </summary>
    public const int Overhead = 8 + TagSize;
    private const int TagSize = 16;
    private static readonly byte[] s_info = "skirmish session v1"u8.ToArray();

    private readonly ECDiffieHellman m_ecdh;
    private readonly bool m_isServer;
    private AesGcm? m_aes;
    private ulong m_sendCounter;
    private ulong m_lastReceived;

    public SessionCrypto(bool isServer)
    {
        m_isServer = isServer;
        m_ecdh = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        PublicKey = m_ecdh.PublicKey.ExportSubjectPublicKeyInfo();
    }

    public byte[] PublicKey { get; }
    public bool IsEstablished => m_aes is not null;

    /// <summary>Agrees the session key with the peer's public key. Throws <see cref="WireFormatException"/> on a bad key.</summary>
    public void Establish(byte[] peerPublicKey)
    {
        try
        {
            using var peer = ECDiffieHellman.Create();
            peer.ImportSubjectPublicKeyInfo(peerPublicKey, out int read);
            // Bytes left over after the key, or a curve of another size, are refused before the
            // agreement.
            if (read != peerPublicKey.Length || peer.KeySize != 256)
            {
                throw new WireFormatException("bad public key");
            }
            byte[] secret = m_ecdh.DeriveRawSecretAgreement(peer.PublicKey);
            // Both sides put the client's key first, whichever they are, so they hash the same
            // salt and derive the same key.
            byte[] clientKey = m_isServer ? peerPublicKey : PublicKey;
            byte[] serverKey = m_isServer ? PublicKey : peerPublicKey;
            byte[] salt = SHA256.HashData([.. clientKey, .. serverKey]);
            byte[] key = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, salt, s_info);
            CryptographicOperations.ZeroMemory(secret);
            m_aes = new AesGcm(key, TagSize);
            CryptographicOperations.ZeroMemory(key);
        }
        catch (CryptographicException e)
        {
            throw new WireFormatException("bad public key", e);
        }
    }

    /// <summary>
    /// Fills 12 bytes: 4 for the direction, 8 for the counter. The two direction values differ, so
    /// message 1 from the client and message 1 from the server never share a nonce under the common
    /// key.
    /// </summary>
    private static void MakeNonce(Span<byte> nonce, bool fromServer, ulong counter)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(nonce, fromServer ? 0x53525652u : 0x434C4E54u);
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }

    /// <summary>Appends counter, ciphertext and tag of <paramref name="plain"/> to <paramref name="w"/>.</summary>
    public void Seal(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> associated, WireWriter w)
    {
        var aes = m_aes ?? throw new InvalidOperationException("no session key yet");
        // Incremented before use, so the first block carries 1, the lowest value Open accepts
        // while its last counter is 0.
        ulong counter = ++m_sendCounter;
        Span<byte> nonce = stackalloc byte[12];
        MakeNonce(nonce, m_isServer, counter);
        w.WriteInt64((long)counter);
        w.WriteVarUInt((uint)plain.Length);
        int start = w.Length;
        w.WriteRaw(plain);
        // The plain bytes were written only to make room; encryption overwrites them in place with
        // ciphertext of the same length.
        var cipher = w.Buffer.AsSpan(start, plain.Length);
        Span<byte> tag = stackalloc byte[TagSize];
        aes.Encrypt(nonce, plain, cipher, tag, associated);
        w.WriteRaw(tag);
    }

    /// <summary>Reads and opens one sealed block; refuses replays, tampering and a missing key.</summary>
    public byte[] Open(ref WireReader r, scoped ReadOnlySpan<byte> associated, int maxPlainBytes)
    {
        var aes = m_aes ?? throw new WireFormatException("no session key");
        ulong counter = (ulong)r.ReadInt64();
        int length = r.ReadCount(maxPlainBytes);
        var cipher = r.ReadRaw(length);
        var tag = r.ReadRaw(TagSize);
        // Counters must rise but may skip: after 3, a 5 opens, and a 4 arriving later is refused.
        if (counter <= m_lastReceived)
        {
            throw new WireFormatException("replayed sealed message");
        }
        Span<byte> nonce = stackalloc byte[12];
        // The sender is the other side, hence the inverted role.
        MakeNonce(nonce, !m_isServer, counter);
        var plain = new byte[length];
        try
        {
            aes.Decrypt(nonce, cipher, tag, plain, associated);
        }
        catch (CryptographicException e)
        {
            throw new WireFormatException("sealed message does not open", e);
        }
        // Moved on only once the tag has checked out; otherwise a corrupt block with a high
        // counter would cause later genuine ones to be refused.
        m_lastReceived = counter;
        return plain;
    }

    public void Dispose()
    {
        m_aes?.Dispose();
        m_ecdh.Dispose();
    }
}
