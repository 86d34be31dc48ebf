using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Skirmish.Protocol;

/// <summary>
/// Per-connection session key: an ephemeral P-256 key agreement at connect, HKDF-SHA256 over the shared
/// secret, then AES-GCM sealing of individual messages with a per-direction counter as nonce.
/// </summary>
public sealed class SessionCrypto : IDisposable
{
    public const int Overhead = 8 + TagSize;
    private const int TagSize = 16;
    private static readonly byte[] s_Info = "skirmish session v1"u8.ToArray();

    private readonly ECDiffieHellman m_Ecdh;
    private readonly bool m_IsServer;
    private AesGcm? m_Aes;
    private ulong m_SendCounter;
    private ulong m_LastReceived;

    public SessionCrypto(bool isServer)
    {
        m_IsServer = isServer;
        m_Ecdh = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        PublicKey = m_Ecdh.PublicKey.ExportSubjectPublicKeyInfo();
    }

    public byte[] PublicKey { get; }
    public bool IsEstablished => m_Aes is not null;

    /// <summary>Agrees the session key with the peer's public key. Throws <see cref="WireFormatException"/> on a bad key.</summary>
    public void Establish(byte[] peerPublicKey)
    {
        try
        {
            using var peer = ECDiffieHellman.Create();
            peer.ImportSubjectPublicKeyInfo(peerPublicKey, out int read);
            if (read != peerPublicKey.Length || !IsOurCurve(peer))
            {
                throw new WireFormatException("bad public key");
            }
            byte[] secret = m_Ecdh.DeriveRawSecretAgreement(peer.PublicKey);
            byte[] clientKey = m_IsServer ? peerPublicKey : PublicKey;
            byte[] serverKey = m_IsServer ? PublicKey : peerPublicKey;
            byte[] salt = SHA256.HashData([.. clientKey, .. serverKey]);
            byte[] key = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, salt, s_Info);
            CryptographicOperations.ZeroMemory(secret);
            m_Aes = new AesGcm(key, TagSize);
            CryptographicOperations.ZeroMemory(key);
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException or ArgumentException)
        {
            // A curve this machine does not know, or one that is not ours: a bad key like any other.
            throw new WireFormatException("bad public key", e);
        }
    }

    private static bool IsOurCurve(ECDiffieHellman key)
    {
        var curve = key.ExportParameters(false).Curve;
        return curve.IsNamed && curve.Oid.Value == s_CurveOid;
    }

    private static readonly string s_CurveOid = ECCurve.NamedCurves.nistP256.Oid.Value!;

    private static void MakeNonce(Span<byte> nonce, bool fromServer, ulong counter)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(nonce, fromServer ? 0x53525652u : 0x434C4E54u);
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }

    /// <summary>Appends counter, ciphertext and tag of <paramref name="plain"/> to <paramref name="w"/>.</summary>
    public void Seal(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> associated, WireWriter w)
    {
        var aes = m_Aes ?? throw new InvalidOperationException("no session key yet");
        ulong counter = ++m_SendCounter;
        Span<byte> nonce = stackalloc byte[12];
        MakeNonce(nonce, m_IsServer, counter);
        w.WriteInt64((long)counter);
        w.WriteVarUInt((uint)plain.Length);
        int start = w.Length;
        w.WriteRaw(plain);
        var cipher = w.Buffer.AsSpan(start, plain.Length);
        Span<byte> tag = stackalloc byte[TagSize];
        aes.Encrypt(nonce, plain, cipher, tag, associated);
        w.WriteRaw(tag);
    }

    /// <summary>Reads and opens one sealed block; refuses replays, tampering and a missing key.</summary>
    public byte[] Open(ref WireReader r, scoped ReadOnlySpan<byte> associated, int maxPlainBytes)
    {
        var plain = new byte[PeekPlainLength(r, maxPlainBytes)];
        Open(ref r, associated, maxPlainBytes, plain);
        return plain;
    }

    /// <summary>As <see cref="Open(ref WireReader, ReadOnlySpan{byte}, int)"/>, into <paramref name="plain"/> (at least the block's length); returns the length.</summary>
    internal int Open(ref WireReader r, scoped ReadOnlySpan<byte> associated, int maxPlainBytes, Span<byte> plain)
    {
        var aes = m_Aes ?? throw new WireFormatException("no session key");
        ulong counter = (ulong)r.ReadInt64();
        int length = r.ReadCount(maxPlainBytes);
        var cipher = r.ReadRaw(length);
        var tag = r.ReadRaw(TagSize);
        if (counter <= m_LastReceived)
        {
            throw new WireFormatException("replayed sealed message");
        }
        Span<byte> nonce = stackalloc byte[12];
        MakeNonce(nonce, !m_IsServer, counter);
        try
        {
            aes.Decrypt(nonce, cipher, tag, plain[..length], associated);
        }
        catch (CryptographicException e)
        {
            throw new WireFormatException("sealed message does not open", e);
        }
        m_LastReceived = counter;
        return length;
    }

    /// <summary>The plain length a sealed block at the reader's position declares (the reader does not move).</summary>
    private static int PeekPlainLength(WireReader r, int maxPlainBytes)
    {
        r.ReadInt64();
        return r.ReadCount(maxPlainBytes);
    }

    /// <summary>Reads past one sealed block without opening it, checking its framing; returns the block's bytes.</summary>
    public static ReadOnlySpan<byte> ReadSealed(ref WireReader r, int maxPlainBytes)
    {
        int start = r.Position;
        r.ReadInt64();
        r.ReadRaw(r.ReadCount(maxPlainBytes));
        r.ReadRaw(TagSize);
        return r.ReadRawAt(start, r.Position);
    }

    /// <summary>Opens a sealed block that fills <paramref name="sealedBlock"/> exactly.</summary>
    public byte[] Open(ReadOnlySpan<byte> sealedBlock, scoped ReadOnlySpan<byte> associated, int maxPlainBytes)
    {
        var r = new WireReader(sealedBlock);
        var plain = Open(ref r, associated, maxPlainBytes);
        r.ExpectEnd();
        return plain;
    }

    public void Dispose()
    {
        m_Aes?.Dispose();
        m_Ecdh.Dispose();
    }
}
