/*
 * Compiles a vertex and fragment shader pair through raylib and sets its uniforms by name, keeping
 * each location after its first lookup. The public Set overloads pass a pointer to their own
 * argument to the private one, except for matrices, which are transposed first. Values go to
 * whichever program is bound, so callers must enable Id before calling Set.
 */
using System.Numerics;
using Raylib_cs;

namespace BubbleScan.Desktop.Rendering;

/// <summary>A compiled GLSL program and the locations of its uniforms.</summary>
sealed unsafe class LitProgram : IDisposable
{
    readonly Shader shader;
    readonly Dictionary<string, int> locations = new();

    public LitProgram(string vertex, string fragment)
    {
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // On a failed compile raylib can hand back its default shader, so that id counts as
        // failure too.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile; see the GL log above");
    }

    public uint Id => shader.Id;

    int Location(string name)
    {
        // A missing uniform's -1 is kept as well, so Set skips it without asking the GL again.
        if (!locations.TryGetValue(name, out var location))
            locations[name] = location = Raylib.GetShaderLocation(shader, name);
        return location;
    }

    public void Set(string name, Matrix4x4 value)
    {
        // The batch layer uploads its matrices column-major from a layout that matches System.Numerics
        // element for element, so a row-vector matrix goes up transposed.
        int location = Location(name);
        if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(value));
    }

    public void Set(string name, Vector3 value) => Set(name, &value, ShaderUniformDataType.Vec3);
    public void Set(string name, Vector4 value) => Set(name, &value, ShaderUniformDataType.Vec4);
    public void Set(string name, int value) => Set(name, &value, ShaderUniformDataType.Int);
    public void Set(string name, float value) => Set(name, &value, ShaderUniformDataType.Float);

    void Set(string name, void* value, ShaderUniformDataType type)
    {
        int location = Location(name);
        if (location >= 0) Rlgl.SetUniform(location, value, (int)type, 1);
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
