using System.Globalization;
using System.Text;

namespace BubbleScan.Server.Api;

/// <summary>
/// Compact JSON without blanks, written by hand so that non-ASCII letters and + &amp; &lt; &gt; ' go out as
/// plain UTF-8: the app reads some answers with a flat text split, not a JSON parser.
/// </summary>
internal sealed class JsonText
{
    readonly StringBuilder text = new();
    bool first = true;

    public JsonText Begin() { text.Append('{'); first = true; return this; }

    public JsonText End() { text.Append('}'); first = false; return this; }

    public JsonText BeginArray(string name) { Name(name); text.Append('['); first = true; return this; }

    public JsonText EndArray() { text.Append(']'); first = false; return this; }

    public JsonText BeginItem() { Separator(); text.Append('{'); first = true; return this; }

    public JsonText String(string name, string value) { Name(name); Quote(value); return this; }

    public JsonText Number(string name, long value) { Name(name); text.Append(value.ToString(CultureInfo.InvariantCulture)); return this; }

    public override string ToString() => text.ToString();

    void Name(string name) { Separator(); Quote(name); text.Append(':'); }

    void Separator()
    {
        if (!first) text.Append(',');
        first = false;
    }

    void Quote(string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case < ' ': text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: text.Append(c); break;
            }
        }
        text.Append('"');
    }
}
