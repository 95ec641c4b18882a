using Dabble.Server.Pictures;

namespace Dabble.Server.Tests;

/// <summary>The gate in front of picture decoding: first come first served, and a waiter that gives up frees its place.</summary>
public sealed class DecodeGateTests
{
    [Fact]
    public async Task Waiters_are_admitted_in_order_as_room_is_freed_and_a_cancelled_one_takes_no_room()
    {
        var gate = new DecodeGate(new ServerOptions { MaxConcurrentDecodes = 2, MaxDecodePixels = 100 });
        var first = await gate.EnterAsync(60, CancellationToken.None);
        using var giveUp = new CancellationTokenSource();
        var large = gate.EnterAsync(60, giveUp.Token);
        // Would fit beside the first, but waits behind the earlier large one.
        var small = gate.EnterAsync(10, CancellationToken.None);
        var later = gate.EnterAsync(30, CancellationToken.None);
        Assert.False(large.IsCompleted || small.IsCompleted || later.IsCompleted);

        await giveUp.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => large);
        // The bound only keeps a broken gate from hanging the run.
        (await small.WaitAsync(TimeSpan.FromSeconds(30))).Dispose();
        var secondSmall = await later.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal((2, 90), (gate.PeakDecodes, gate.PeakPixels));

        first.Dispose();
        secondSmall.Dispose();
        // A picture larger than the whole budget still goes, alone.
        using var huge = await gate.EnterAsync(1000, CancellationToken.None);
        Assert.False(gate.EnterAsync(1, CancellationToken.None).IsCompleted);
    }
}
