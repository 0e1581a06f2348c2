using System.Reflection;
using System.Runtime.CompilerServices;
using BubbleScan.Platform.Core;

namespace BubbleScan.Desktop.Host;

/// <summary>
/// Compiles the app's code ahead of its first use, on threads below the frames' priority, while the
/// first screens show. Without it the first frame of the first camera scene compiles everything that
/// scene runs (its scene code, the AR platform, the widgets it adds): hundreds of milliseconds in one
/// frame. Methods that cannot be compiled on their own (open generics, abstract ones) are left to
/// their first call, and so, silently, are final virtual ones (interface implementations, iterators'
/// MoveNext) and generic code made for the app's value types: <see cref="SceneRehearsal"/> runs those.
/// </summary>
static class CodeWarmUp
{
    // The camera scenes' own code first: it is what the first camera frame would otherwise wait for.
    static readonly string[] Assemblies = ["BubbleScan.App", "BubbleScan.Platform", "BubbleScan.Desktop", "Raylib-cs", "SkiaSharp", "HarfBuzzSharp"];

    /// <summary>Starts compiling; returns at once. The threads end when the work is done.</summary>
    public static Task Start()
    {
        var threads = new BackgroundThreads(2);
        var done = Task.WhenAll(Assemblies.Select(name => threads.Run(() => Compile(name))));
        threads.Dispose();
        return done;
    }

    static void Compile(string assemblyName)
    {
        Assembly assembly;
        try { assembly = Assembly.Load(assemblyName); }
        catch (IOException) { return; }
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                // A method that cannot be compiled ahead is compiled at its first call, as without this.
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception) { }
            }
        }
    }
}
