using System.Collections.Concurrent;

namespace BubbleScan.Server.Security;

/// <summary>
/// Caps the slow password hashes running at once for one client address; requests over the cap wait
/// their turn and are never refused (on loopback every client shares one address).
/// </summary>
internal sealed class HashWork(int perAddress)
{
    readonly ConcurrentDictionary<string, SemaphoreSlim> gates = new();

    public async Task<T> RunAsync<T>(string address, Func<T> hash, CancellationToken ct)
    {
        var gate = gates.GetOrAdd(address, _ => new SemaphoreSlim(perAddress, perAddress));
        await gate.WaitAsync(ct);
        try
        {
            return hash();
        }
        finally
        {
            gate.Release();
        }
    }
}
