/*
 * Checks floats and vectors that are sent rounded to a step, first between two clients in a room
 * and then directly on NetStream and ValueCodec. In the room, QuantisedWriter makes new values at
 * each write and keeps them in Written; its copy on the other client adds what it reads to
 * Received, and the counter sent along matches the two, so a lost tick does no harm. The codec
 * tests decode values by hand, with the caller's variable holding the steps per unit between
 * reads. The rest covers values that stay exact, refused precisions and malformed bytes.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

/// <summary>Writes a character-like state that changes every tick: quantised body, aim and input beside exact values.</summary>
public sealed class QuantisedWriter : Component, INetObservable
{
    public int Counter { get; set; }
    /// <summary>
    /// The values before rounding, by counter. Only a writing instance fills this and only a
    /// reading one fills Received, so a test needs the sender's component for one and the
    /// receiver's for the other.
    /// </summary>
    public Dictionary<int, (Vector2 Body, Vector3 Aim, float Input, float Exact, Vector2 ExactVector)> Written { get; } = new();
    public List<(int Counter, Vector2 Body, Vector3 Aim, float Input, float Exact, Vector2 ExactVector)> Received { get; } = new();

    /// <summary>
    /// Values are matched by position, so the reads must keep the order of the writes. The
    /// precision is given only when writing; the reader asks for the plain type.
    /// </summary>
    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            Counter++;
            // Odd fractions, negative values and a jump across the map, so rounding shows.
            var body = new Vector2(-40.123456f + Counter * 0.2371f, 17.98765f - Counter * 0.3119f);
            // Z alternates between 0 and 0.5, which both lie on a 0.01 step (0 and 50), so they
            // must arrive unchanged.
            var aim = new Vector3(body.X + MathF.Sin(Counter) * 9.87654f, body.Y - 3.33333f, Counter % 2 == 0 ? 0f : 0.5f);
            float input = MathF.Sin(Counter * 0.7f);
            // Moves by a millionth per tick, which rounding to hundredths would wipe out: 0.100001
            // would become 0.1.
            float exact = 0.1f + Counter * 1e-6f;
            var exactVector = new Vector2(MathF.PI * Counter, -1e-7f * Counter);
            Written[Counter] = (body, aim, input, exact, exactVector);
            stream.SendNext(Counter);
            stream.SendNext(body, 0.01f);
            stream.SendNext(aim, 0.01f);
            stream.SendNext(Counter % 3 == 0);
            // 127 steps per unit put -1, 0 and 1 exactly on a step.
            stream.SendNext(input, 1f / 127);
            stream.SendNext(exact);
            stream.SendNext(exactVector);
        }
        else
        {
            int counter = stream.ReceiveNext<int>();
            var body = stream.ReceiveNext<Vector2>();
            var aim = stream.ReceiveNext<Vector3>();
            // The flag follows from the counter, so it is checked on the spot instead of being
            // stored.
            Assert.Equal(counter % 3 == 0, stream.ReceiveNext<bool>());
            float input = stream.ReceiveNext<float>();
            float exact = stream.ReceiveNext<float>();
            var exactVector = stream.ReceiveNext<Vector2>();
            Received.Add((counter, body, aim, input, exact, exactVector));
        }
    }
}

public sealed class QuantisedStreamTests : IDisposable
{
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    private static void RegisterCharacter(World world)
    {
        Templates.Register(world);
        // Both clients register this template under the same name, so b can build its own copy of
        // what a instantiates.
        world.Templates.Register("character", go =>
        {
            go.AddComponent<NetView>();
            go.AddComponent<QuantisedWriter>();
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    public void Quantised_values_arrive_rounded_to_their_step_as_their_own_type_and_exact_ones_unchanged(int lossPercent)
    {
        var a = m_Net.Connect("a", RegisterCharacter);
        var b = m_Net.Connect("b", RegisterCharacter, tweak: s => s.SimulatedPacketLossPercent = lossPercent);
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        a.Client.SerializationRate = 24;
        var writer = a.Run(() => a.Client.Instantiate("character", default, 0))!.GetComponent<QuantisedWriter>()!;
        int viewId = writer.GameObject.GetComponent<NetView>()!.ViewId;
        // The copy exists only once the instantiation has reached b, so its Received list cannot
        // be taken earlier.
        m_Net.Until(() => b.Client.FindView(viewId) is not null, "b has the character");
        var received = b.Client.FindView(viewId)!.GameObject.GetComponent<QuantisedWriter>()!.Received;
        // Past a few keyframes, so ticks that leave the steps out are among them.
        m_Net.Until(() => received.Count >= 40, "ticks arrive", 15);

        // Goes by what arrived, not by what was written: under loss some counters are missing, but
        // each one received must have its entry in Written.
        foreach (var tick in received)
        {
            var sent = writer.Written[tick.Counter];
            AssertRounded(sent.Body.X, tick.Body.X, 100);
            AssertRounded(sent.Body.Y, tick.Body.Y, 100);
            AssertRounded(sent.Aim.X, tick.Aim.X, 100);
            AssertRounded(sent.Aim.Y, tick.Aim.Y, 100);
            AssertRounded(sent.Aim.Z, tick.Aim.Z, 100);
            AssertRounded(sent.Input, tick.Input, 127);
            Assert.Equal(BitConverter.SingleToInt32Bits(sent.Exact), BitConverter.SingleToInt32Bits(tick.Exact));
            Assert.Equal(sent.ExactVector, tick.ExactVector);
        }
        // Makes sure that both kinds of tick got through; otherwise the Z check above might have
        // seen one value only.
        Assert.Contains(received, t => t.Aim.Z == 0f);
        Assert.Contains(received, t => t.Aim.Z == 0.5f);
    }

    /// <summary>
    /// Works out the nearest step in double and casts the result to float: 12.345678 at 100 steps
    /// is 1234.5678, then 1235, then 12.35. The second check bounds the error by half a step, 0.005
    /// at 100 steps, with a little slack for float precision.
    /// </summary>
    private static void AssertRounded(float written, float read, int steps)
    {
        Assert.Equal((float)(Math.Round(written * (double)steps) / steps), read);
        Assert.InRange(Math.Abs(read - written), 0, 0.5 / steps + 1e-6);
    }

    /// <summary>
    /// A value halfway between two steps goes to the even one: -2.5 at precision 1 gives -2, and
    /// -0.5 at 1/127 is -63.5 steps and gives -64.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 12.345678f, 12.35f)]
    [InlineData(0.01f, -0.004f, 0f)]
    [InlineData(0.01f, -81.91f, -81.91f)]
    [InlineData(1f / 127, 1f, 1f)]
    [InlineData(1f / 127, -0.5f, -64f / 127)]
    [InlineData(0.5f, 3.3f, 3.5f)]
    [InlineData(1f, -2.5f, -2f)]
    public void A_quantised_float_reads_back_as_the_nearest_step(float precision, float value, float expected)
    {
        var stream = new NetStream();
        stream.BeginWrite();
        stream.SendNext(value, precision);
        // SendNext stores the rounded value, not the one passed in, so the sender holds just what
        // the reader will get and the two can be compared exactly below.
        object? stored = stream.Values[0];
        Assert.Equal(expected, Assert.IsType<float>(stored), 5);

        var w = new WireWriter();
        ValueCodec.WriteQuantised(w, stored, stream.Steps[0]);
        var r = new WireReader(w.Span);
        // Zero means that no steps are known yet. The value carries its own here, and the read
        // leaves them in this variable.
        int slotSteps = 0;
        // The argument reads the tag byte before the call starts, so ReadStreamValue begins at the
        // byte after it.
        var back = ValueCodec.ReadStreamValue(ref r, r.ReadByte(), ref slotSteps, out bool known);
        r.ExpectEnd();
        Assert.True(known);
        Assert.Equal(stream.Steps[0], slotSteps);
        Assert.Equal(stored, back);
    }

    [Fact]
    public void Vectors_keep_their_type_and_take_fewer_bytes_and_steps_left_out_need_an_earlier_value()
    {
        var stream = new NetStream();
        stream.BeginWrite();
        stream.SendNext(new Vector2(75.99f, -12.004f), 0.01f);
        stream.SendNext(new Vector3(3.14159f, 2.71828f, -0.001f), 0.01f);
        stream.SendNext(new Vector3(1, 2, 0.5f), 0.01f);
        Assert.Equal(new Vector2(75.99f, -12f), Assert.IsType<Vector2>(stream.Values[0]));
        var flat = Assert.IsType<Vector3>(stream.Values[1]);
        Assert.Equal(new Vector3(3.14f, 2.72f, 0f), flat);
        // -0.001 is -0.1 steps, which rounds to -0; the comparison above would not notice the
        // sign.
        Assert.Equal(0, BitConverter.SingleToInt32Bits(flat.Z)); // +0, not -0

        var exact = new WireWriter();
        ValueCodec.Write(exact, stream.Values[0]);
        var quantised = new WireWriter();
        ValueCodec.WriteQuantised(quantised, stream.Values[0], 100);
        Assert.Equal(9, exact.Length);
        // One byte for the tag, one for the 100 steps, and two each for the counts 7599 and -1200.
        Assert.Equal(6, quantised.Length);

        // Without the steps a reader with no memory of the slot reads past the value but cannot use it.
        var w = new WireWriter();
        for (int i = 0; i < 3; i++)
        {
            ValueCodec.WriteQuantised(w, stream.Values[i], 100, stepsAsBefore: true);
        }
        var withSteps = new WireWriter();
        for (int i = 0; i < 3; i++)
        {
            ValueCodec.WriteQuantised(withSteps, stream.Values[i], 100);
        }
        // The 100 takes one byte, so leaving it out of three values saves three.
        Assert.Equal(withSteps.Length - 3, w.Length);
        var r = new WireReader(w.Span);
        int unknown = 0;
        Assert.Null(ValueCodec.ReadStreamValue(ref r, r.ReadByte(), ref unknown, out bool known));
        Assert.False(known);
        // Stands for a slot whose earlier value brought its steps. Both remaining values use them.
        int remembered = 100;
        Assert.Equal(stream.Values[1], ValueCodec.ReadStreamValue(ref r, r.ReadByte(), ref remembered, out known));
        Assert.True(known);
        Assert.Equal(stream.Values[2], ValueCodec.ReadStreamValue(ref r, r.ReadByte(), ref remembered, out known));
        // Holds only if the value that could not be used was still read to its last byte.
        r.ExpectEnd();
    }

    [Fact]
    public void Values_that_do_not_quantise_travel_exactly_and_bad_precisions_are_refused()
    {
        var stream = new NetStream();
        stream.BeginWrite();
        stream.SendNext(float.NaN, 0.01f);
        stream.SendNext(1e9f, 0.01f);
        // One component that cannot be rounded keeps the whole vector exact.
        stream.SendNext(new Vector2(1, float.PositiveInfinity), 0.01f);
        Assert.True(float.IsNaN((float)stream.Values[0]!));
        Assert.Equal(1e9f, stream.Values[1]);
        Assert.Equal(new Vector2(1, float.PositiveInfinity), stream.Values[2]);
        // Zero steps mark a value as exact. NaN and infinity have no nearest step, and 1e9 at 0.01
        // would be 1e11 steps, more than an int holds.
        Assert.All(stream.Steps, s => Assert.Equal(0, s));

        // 0.3 gives no whole number of steps per unit, 2 gives only half a step, and 1e-7 would
        // need ten million.
        foreach (float bad in new[] { 0f, -0.01f, 0.3f, 1e-7f, 2f, float.NaN })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => stream.SendNext(1f, bad));
        }
        // A refused send adds nothing, so the stream still has the three values from above.
        Assert.Equal(3, stream.Count);
    }

    /// <summary>
    /// In the second case 0xC1, 0x84, 0x3D is a varint: 65 + 4 * 128 + 61 * 16384 = 1000001 steps.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 16, 0, 2 })]          // zero steps per unit
    [InlineData(new byte[] { 17, 0xC1, 0x84, 0x3D, 2, 2 })] // steps per unit above the limit
    [InlineData(new byte[] { 17, 100, 2 })]        // a vector that ends early
    [InlineData(new byte[] { 21, 2, 2 })]          // steps left out are for state streams only
    public void Malformed_quantised_values_are_refused(byte[] bytes)
    {
        Assert.Throws<WireFormatException>(() =>
        {
            var r = new WireReader(bytes);
            // Read takes no remembered steps, unlike ReadStreamValue, so a value sent without them
            // cannot be decoded here.
            ValueCodec.Read(ref r);
        });
    }
}
