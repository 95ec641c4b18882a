namespace Dabble.Server.Pictures;

/// <summary>
/// Lets pictures be decoded only so many at once and only so many pixels at once, first come first
/// served, so that a burst of large uploads waits its turn instead of filling memory.
/// </summary>
internal sealed class DecodeGate(ServerOptions options)
{
    private readonly Lock sync = new();
    private readonly LinkedList<Waiter> waiting = new();
    private int decodes;
    private long pixels;

    /// <summary>The most decodes that were ever admitted at once.</summary>
    public int PeakDecodes { get; private set; }

    /// <summary>The most pixels that were ever admitted at once.</summary>
    public long PeakPixels { get; private set; }

    /// <summary>Waits until a picture of this many pixels may be decoded; dispose the lease when its pixels are freed.</summary>
    public async Task<IDisposable> EnterAsync(long picturePixels, CancellationToken cancel)
    {
        Waiter waiter;
        lock (sync)
        {
            if (waiting.Count == 0 && Fits(picturePixels)) return Admit(picturePixels);
            waiter = new Waiter(picturePixels);
            waiter.Node = waiting.AddLast(waiter);
        }
        await using var registration = cancel.Register(() =>
        {
            List<(Waiter, Lease)> admitted;
            lock (sync)
            {
                if (waiter.Node.List is null) return;
                waiting.Remove(waiter.Node);
                // Those behind it may fit now.
                admitted = AdmitWaiting();
            }
            waiter.Admitted.TrySetCanceled(cancel);
            Hand(admitted);
        });
        return await waiter.Admitted.Task;
    }

    // A picture larger than the whole budget goes alone, so it is never refused for waiting.
    private bool Fits(long picturePixels) =>
        decodes < Math.Max(1, options.MaxConcurrentDecodes) && (decodes == 0 || pixels + picturePixels <= options.MaxDecodePixels);

    private Lease Admit(long picturePixels)
    {
        decodes++;
        pixels += picturePixels;
        PeakDecodes = Math.Max(PeakDecodes, decodes);
        PeakPixels = Math.Max(PeakPixels, pixels);
        return new Lease(this, picturePixels);
    }

    private void Leave(long picturePixels)
    {
        List<(Waiter, Lease)> admitted;
        lock (sync)
        {
            decodes--;
            pixels -= picturePixels;
            admitted = AdmitWaiting();
        }
        Hand(admitted);
    }

    // Under the lock: admits waiters from the front for as long as the next one fits.
    private List<(Waiter, Lease)> AdmitWaiting()
    {
        var admitted = new List<(Waiter, Lease)>();
        while (waiting.First is { } first && Fits(first.Value.Pixels))
        {
            waiting.RemoveFirst();
            admitted.Add((first.Value, Admit(first.Value.Pixels)));
        }
        return admitted;
    }

    // Outside the lock: a waiter's continuation may run right here.
    private static void Hand(List<(Waiter, Lease)> admitted)
    {
        foreach (var (waiter, lease) in admitted)
            if (!waiter.Admitted.TrySetResult(lease)) lease.Dispose();
    }

    private sealed class Waiter(long pixels)
    {
        public long Pixels { get; } = pixels;
        public TaskCompletionSource<IDisposable> Admitted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public LinkedListNode<Waiter> Node { get; set; } = null!;
    }

    private sealed class Lease(DecodeGate gate, long pixels) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0) gate.Leave(pixels);
        }
    }
}
