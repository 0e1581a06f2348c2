using System.Diagnostics;
using System.Text;

namespace BubbleScan.Platform.Core;

/// <summary>
/// How the log writes an exception: its type, the message only of our own types that compose it
/// (<see cref="IComposedMessage"/>), and the method names of its stack, innermost first. File paths and
/// line numbers stay out: they are the build machine's, and a message may carry a URL with a password.
/// </summary>
public static class ExceptionText
{
    public const int MaxFrames = 12;
    const int MaxInner = 3;

    public static string Describe(Exception e)
    {
        var text = new StringBuilder();
        Append(text, e);
        var inner = e.InnerException;
        for (int depth = 0; inner != null && depth < MaxInner; depth++, inner = inner.InnerException)
        {
            text.Append(" <- ");
            Append(text, inner);
        }
        return text.ToString();
    }

    static void Append(StringBuilder text, Exception e)
    {
        text.Append(e.GetType().Name);
        if (e is IComposedMessage) text.Append(" \"").Append(e.Message).Append('"');
        var names = MethodNames(e);
        if (names.Count > 0) text.Append(" at ").AppendJoin(", ", names);
    }

    /// <summary>"Type.Method" for each frame, with the compiler's iterator, async and lambda names read back to the method they came from.</summary>
    public static List<string> MethodNames(Exception e)
    {
        var names = new List<string>();
        var frames = new StackTrace(e, fNeedFileInfo: false).GetFrames();
        foreach (var frame in frames)
        {
            if (frame.GetMethod() is not { } method) continue;
            var name = Readable(method.DeclaringType, method.Name);
            if (names.Count > 0 && names[^1] == name) continue; // MoveNext under its own state machine
            names.Add(name);
            if (names.Count == MaxFrames) break;
        }
        return names;
    }

    static string Readable(Type? type, string method)
    {
        // "<Download>d__12.MoveNext" and "<Run>b__3_0" name the method they were written in.
        method = Inside(method) ?? method;
        while (type != null && type.Name.StartsWith('<'))
        {
            method = Inside(type.Name) ?? method;
            type = type.DeclaringType;
        }
        return type == null ? method : $"{type.Name}.{method}";
    }

    static string? Inside(string name)
    {
        int close = name.IndexOf('>');
        return name.StartsWith('<') && close > 1 ? name[1..close] : null;
    }
}
