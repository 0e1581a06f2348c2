using System.Globalization;

namespace BubbleScan.App.Service;

/// <summary>
/// A request address from a format whose "{n}" stands for the n-th value: the base address goes in
/// unchanged, every other value percent-encoded as a query component, integers in plain invariant decimal.
/// </summary>
static class RequestAddress
{
    public static string Build(string format, object?[] values)
    {
        var encoded = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            encoded[i] = values[i] switch
            {
                APICall.BaseAddress b => b.Text ?? "",
                null => "",
                string s => Uri.EscapeDataString(s),
                IFormattable f => Uri.EscapeDataString(f.ToString(null, CultureInfo.InvariantCulture)),
                var other => Uri.EscapeDataString(other.ToString() ?? ""),
            };
        }
        return string.Format(CultureInfo.InvariantCulture, format, encoded);
    }
}
