/*
 * Checks how RelayDelays turns probe times in seconds into delays in milliseconds. A ProbeTimes
 * splits one probe into the stretch up to its arrival and the receiver's lag after it; RelayDelays
 * gathers many and gives percentiles and report lines. An arrival of NaN means there was no kernel
 * receive time, so the whole delay is known but its two parts are not.
 */
using Skirmish.Bench.Server;

namespace Skirmish.Bench.Tests;

public class RelayDelaysTests
{
    [Theory]
    // sent, arrived, handled (bench seconds) -> end to end, network + server, receiver lag (ms)
    [InlineData(10.0, 10.0015, 10.004, 4.0, 1.5, 2.5)]
    [InlineData(10.0, 10.0, 10.0, 0.0, 0.0, 0.0)]
    [InlineData(3.25, 3.2625, 3.2625, 12.5, 12.5, 0.0)] // handled the moment it landed
    public void A_probe_splits_into_network_and_server_and_the_receivers_lag(double sent, double arrived, double handled, double endToEnd, double network, double lag)
    {
        var probe = new ProbeTimes(sent, arrived, handled);
        // Compared to nine decimals, since subtracting seconds and scaling to milliseconds leaves
        // small floating-point errors.
        Assert.Equal(endToEnd, probe.EndToEndMs, 9);
        Assert.Equal(network, probe.NetworkAndServerMs, 9);
        Assert.Equal(lag, probe.ReceiverLagMs, 9);
    }

    [Fact]
    public void Probes_without_a_kernel_time_count_end_to_end_only()
    {
        // The second probe has no arrival time, so its 9 ms count end to end but add nothing to
        // the parts. The NaN among the lateness values is left out too, which leaves two states.
        var delays = new RelayDelays(
            [new ProbeTimes(1.0, 1.001, 1.003), new ProbeTimes(2.0, double.NaN, 2.009), new ProbeTimes(3.0, 3.002, 3.002)],
            [0.5, 0.25, double.NaN]);
        Assert.Equal(3, delays.Probes);
        // The end-to-end delays are 3, 9 and 2 ms, sorted 2, 3, 9. By nearest rank p99 is the
        // third, 9, and p50 the second, 3.
        Assert.Equal(9.0, delays.EndToEnd(0.99), 9);
        Assert.Equal(3.0, delays.EndToEnd(0.50), 9);
        // Of the two probes with a kernel time: 1 and 2 ms of network + server, 2 and 0 ms of lag.
        Assert.Equal(2.0, delays.NetworkAndServer(0.99), 9);
        Assert.Equal(1.0, delays.NetworkAndServer(0.50), 9);
        Assert.Equal(0.0, delays.ReceiverLag(0.50), 9);
        // Lateness is given in milliseconds already, so 0.5 comes back unscaled.
        Assert.Equal(0.5, delays.SendLateness(0.99), 9);
        var lines = delays.Lines().ToList();
        Assert.StartsWith("relay delay, end to end (sender's send -> receiving client handles it): p50 3.00 ms, p99 9.00 ms, max 9.00 ms over 3 probes", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("  network + server", StringComparison.Ordinal) && l.Contains("over 2 probes", StringComparison.Ordinal) && l.EndsWith("the part the server answers for", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("sending client's lateness", StringComparison.Ordinal) && l.Contains("over 2 states", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_kernel_times_the_parts_say_so()
    {
        var lines = new RelayDelays([new ProbeTimes(1.0, double.NaN, 1.002)], []).Lines().ToList();
        // The network line stays and gives the reason, while the receiver's lag line is dropped
        // altogether.
        Assert.Contains("  network + server: not measured (no kernel receive times on this system)", lines);
        Assert.DoesNotContain(lines, l => l.Contains("own lag", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("sending client's lateness", StringComparison.Ordinal) && l.EndsWith("none measured", StringComparison.Ordinal));
    }
}
