using System.Diagnostics;
using System.Text;

namespace BubbleScan.EndToEnd.Tests.Fuzzing;

/// <summary>
/// Random and mutated inputs for a bounded time: each input runs under a time limit, and any
/// exception outside the expected ones is a fault, kept with its input. Seconds per target come from
/// BUBBLESCAN_FUZZ_SECONDS (default 5).
/// </summary>
public sealed class Fuzzer(int seed)
{
    public static TimeSpan Budget => TimeSpan.FromSeconds(
        double.TryParse(Environment.GetEnvironmentVariable("BUBBLESCAN_FUZZ_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 5);

    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(5);

    readonly Random random = new(seed);

    public sealed record Fault(string Kind, byte[] Input);

    public sealed record Result(int Tried, IReadOnlyList<Fault> Faults)
    {
        public override string ToString() => $"{Tried} inputs, {Faults.Count} faults" +
            string.Concat(Faults.Take(5).Select(f => $"\n  {f.Kind} on {f.Input.Length} bytes: {Convert.ToBase64String(f.Input.AsSpan(0, Math.Min(120, f.Input.Length)))}"));
    }

    /// <summary>A seed with a few bytes flipped, cut, repeated or spliced, or now and then noise alone.</summary>
    public byte[] Mutate(byte[] seed)
    {
        if (random.Next(10) == 0)
        {
            var noise = new byte[random.Next(0, 512)];
            random.NextBytes(noise);
            return noise;
        }
        var data = new List<byte>(seed);
        int edits = 1 + random.Next(8);
        for (int e = 0; e < edits && data.Count > 0; e++)
        {
            int at = random.Next(data.Count);
            switch (random.Next(6))
            {
                case 0: data[at] = (byte)random.Next(256); break;
                case 1: data[at] ^= (byte)(1 << random.Next(8)); break;
                case 2: data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16))); break;
                case 3: data.InsertRange(at, data.Skip(random.Next(data.Count)).Take(1 + random.Next(32)).ToArray()); break;
                case 4: data.RemoveRange(at, data.Count - at); break;
                default: data.InsertRange(at, Encoding.ASCII.GetBytes(Specials[random.Next(Specials.Length)])); break;
            }
        }
        return data.ToArray();
    }

    static readonly string[] Specials = ["-1", "0", "99999999999", "1e309", "NaN", "/", "//", "{", "}", "\"", ":", ",", "[", "]", "\n", "\0", "../", "null", "f 1 2 3\n", "v 1 1 1\n", "\\u0000", "\uFFFF"];

    /// <summary>Runs <paramref name="target"/> on inputs from <paramref name="next"/> until the budget is spent.</summary>
    public Result Run(Func<Random, byte[]> next, Action<byte[]> target, Func<Exception, bool> expected)
    {
        var faults = new List<Fault>();
        var watch = Stopwatch.StartNew();
        int tried = 0;
        while (watch.Elapsed < Budget && faults.Count < 20)
        {
            var input = next(random);
            tried++;
            var work = Task.Run(() => target(input));
            try
            {
                if (!work.Wait(HangLimit)) { faults.Add(new Fault("hang", input)); break; }
            }
            catch (AggregateException e) when (!expected(e.InnerException!))
            {
                faults.Add(new Fault(e.InnerException!.GetType().Name, input));
            }
            catch (AggregateException) { }
        }
        return new Result(tried, faults);
    }
}
