using System.Reflection;
using System.Runtime.CompilerServices;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Starts compiling the OBJ parse's hot methods on spare pool threads, each on its own, without
/// waiting for them. They are compiled fully optimised at their first call, and a viewer process
/// loads one model: left to those calls, the parse's workers would wait on each method in turn,
/// the faces' and the join's among them, while one thread compiles it.
/// </summary>
internal static class ObjCompileAhead
{
    public static void Start()
    {
        foreach (var method in HotMethods())
            ThreadPool.UnsafeQueueUserWorkItem(Compile, method, preferLocal: false);
    }

    static void Compile(RuntimeMethodHandle method)
    {
        try { RuntimeHelpers.PrepareMethod(method); }
        catch (Exception) { }   // the method then compiles at its first call, as it would have anyway
    }

    static IEnumerable<RuntimeMethodHandle> HotMethods()
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return new[] { typeof(ObjChunkParser), typeof(FastFloat), typeof(ObjMeshAssembly) }
            .SelectMany(type => type.GetMethods(declared))
            .Where(m => !m.IsGenericMethodDefinition && m.MethodImplementationFlags.HasFlag(MethodImplAttributes.AggressiveOptimization))
            .Select(m => m.MethodHandle);
    }
}
