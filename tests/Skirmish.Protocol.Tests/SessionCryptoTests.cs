/*
 * Checks which public keys a server-side SessionCrypto accepts in Establish. RelabelledKey encodes
 * a fresh P-256 point under any curve identifier, so one helper yields both the keys to refuse and
 * the one to accept. A refusal has to surface as WireFormatException exactly, not as a
 * cryptography or ASN.1 exception from the platform.
 */
using System.Formats.Asn1;
using System.Security.Cryptography;

namespace Skirmish.Protocol.Tests;

public sealed class SessionCryptoTests
{
    /// <summary>A real P-256 public point, labelled as a point of another curve.</summary>
    private static byte[] RelabelledKey(string curveOid)
    {
        using var key = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        var p = key.ExportParameters(false);
        var w = new AsnWriter(AsnEncodingRules.DER);
        using (w.PushSequence())
        {
            using (w.PushSequence())
            {
                w.WriteObjectIdentifier("1.2.840.10045.2.1");
                w.WriteObjectIdentifier(curveOid);
            }
            // The leading 0x04 marks an uncompressed point, X followed by Y. The structure stays
            // well formed, so the curve identifier is the only false part.
            w.WriteBitString([0x04, .. p.Q.X!, .. p.Q.Y!]);
        }
        return w.Encode();
    }

    [Theory]
    [InlineData("1.3.132.0.10")]           // secp256k1
    [InlineData("1.3.36.3.3.2.8.1.1.7")]   // brainpoolP256r1
    [InlineData("1.2.840.10045.3.1.1")]    // P-192
    [InlineData("1.3.132.0.34")]           // P-384
    [InlineData("1.2.3.4")]                // no curve at all
    public void A_key_of_another_curve_is_a_bad_handshake(string curveOid)
    {
        using var server = new SessionCrypto(isServer: true);
        var key = RelabelledKey(curveOid);
        var e = Record.Exception(() => server.Establish(key));
        Assert.IsType<WireFormatException>(e);
        Assert.False(server.IsEstablished);
    }

    [Fact]
    public void A_genuine_key_of_another_256_bit_curve_is_a_bad_handshake()
    {
        using var server = new SessionCrypto(isServer: true);
        using var other = ECDiffieHellman.Create(ECCurve.CreateFromValue("1.3.132.0.10"));
        var e = Record.Exception(() => server.Establish(other.PublicKey.ExportSubjectPublicKeyInfo()));
        Assert.IsType<WireFormatException>(e);
    }

    /// <summary>
    /// Uses the same helper with the identifier of P-256 itself, which shows that the refusals
    /// above come from the label and not from the way the key is encoded.
    /// </summary>
    [Fact]
    public void A_key_of_the_agreed_curve_establishes()
    {
        using var server = new SessionCrypto(isServer: true);
        server.Establish(RelabelledKey("1.2.840.10045.3.1.7"));
        Assert.True(server.IsEstablished);
    }
}
