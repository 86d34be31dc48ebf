using System.Globalization;

namespace Skirmish.Bench.Server;

/// <summary>
/// One delay probe's moments on the bench clock, in seconds: the sender's send, the datagram that carried
/// it reaching the receiver's socket (the kernel's receive time; NaN where it is not known) and the
/// receiving client handling it. The two parts of each probe add up to its whole delay.
/// </summary>
internal readonly record struct ProbeTimes(double Sent, double Arrived, double Handled)
{
    /// <summary>Sender's send to receiver's handling, in milliseconds: the bench's end-to-end relay delay.</summary>
    public double EndToEndMs => (Handled - Sent) * 1000.0;

    /// <summary>Sender's send to the datagram in the receiver's socket, in milliseconds: the loopback network and the server.</summary>
    public double NetworkAndServerMs => (Arrived - Sent) * 1000.0;

    /// <summary>The datagram in the receiver's socket to the receiving client handling it, in milliseconds: the bench client's own lag.</summary>
    public double ReceiverLagMs => (Handled - Arrived) * 1000.0;
}

/// <summary>
/// The relay delay of many probes split into its parts, with how late the senders sent their states,
/// and the lines the server benches print them in, each part under a plain name of its own.
/// </summary>
internal sealed class RelayDelays
{
    private readonly double[] m_EndToEnd;
    private readonly double[] m_NetworkAndServer;
    private readonly double[] m_ReceiverLag;
    private readonly double[] m_SendLateness;

    public RelayDelays(IEnumerable<ProbeTimes> probes, IEnumerable<double> sendLatenessMs)
    {
        var all = probes.ToArray();
        m_EndToEnd = Sorted(all.Select(p => p.EndToEndMs));
        m_NetworkAndServer = Sorted(all.Select(p => p.NetworkAndServerMs));
        m_ReceiverLag = Sorted(all.Select(p => p.ReceiverLagMs));
        m_SendLateness = Sorted(sendLatenessMs);
    }

    /// <summary>Probes with an end-to-end delay.</summary>
    public int Probes => m_EndToEnd.Length;

    public double EndToEnd(double q) => Percentiles.Of(m_EndToEnd, q);

    public double NetworkAndServer(double q) => Percentiles.Of(m_NetworkAndServer, q);

    public double ReceiverLag(double q) => Percentiles.Of(m_ReceiverLag, q);

    public double SendLateness(double q) => Percentiles.Of(m_SendLateness, q);

    /// <summary>The end-to-end line as the benches have always printed it, then each part under it.</summary>
    public IEnumerable<string> Lines(string endToEndNote = "")
    {
        yield return $"relay delay, end to end (sender's send -> receiving client handles it){endToEndNote}: {Line(m_EndToEnd, "probes")}";
        yield return m_NetworkAndServer.Length == 0
            ? "  network + server: not measured (no kernel receive times on this system)"
            : $"  network + server (sender's send -> datagram in the receiver's socket, by the kernel's receive time): {Line(m_NetworkAndServer, "probes")}  <- the part the server answers for";
        if (m_ReceiverLag.Length > 0)
        {
            yield return $"  receiving client's own lag (datagram in its socket -> the client handles it; the bench's, not the server's): {Line(m_ReceiverLag, "probes")}";
        }
        yield return "  (each probe's two parts add up to its end-to-end delay; their percentiles need not add up)";
        yield return $"sending client's lateness (a state's due moment -> its send; before the delays above start): {Line(m_SendLateness, "states")}";
    }

    private static string Line(double[] sorted, string what) =>
        sorted.Length == 0
            ? "none measured"
            : string.Create(CultureInfo.InvariantCulture, $"p50 {Percentiles.Of(sorted, 0.50):F2} ms, p99 {Percentiles.Of(sorted, 0.99):F2} ms, max {sorted[^1]:F2} ms over {sorted.Length:N0} {what}");

    private static double[] Sorted(IEnumerable<double> values)
    {
        var sorted = values.Where(double.IsFinite).ToArray();
        Array.Sort(sorted);
        return sorted;
    }
}
