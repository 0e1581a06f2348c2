/*
 * Times how fast the graphics library can draw thousands of lit copies of one small mesh in a
 * single instanced call. The top-level code reads the switches, opens a window, builds the mesh,
 * shader and transforms through SphereProbe, and draws until the time is up or the window is
 * closed. Mesh, shader and material need the graphics context, so they come after InitWindow. Each
 * frame's end time is collected in the loop, and the rates are worked out only once the window has
 * closed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// 4,713 lit spheres of 48 triangles, drawn instanced in one call a frame at 540 × 960, with the
// frame rate reported as the app reports its own: frames per second of each whole second, and
// their median.
//   BubbleScan.SphereProbe [--seconds N] [--uncapped] [--spheres N] [--width W] [--height H] [--screenshot PATH]

int seconds = 20, spheres = 4713, width = 540, height = 960;
bool uncapped = false;
string? screenshot = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The ++i takes the value after the switch and also keeps the loop from reading that value
        // as a switch itself.
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--spheres": spheres = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--uncapped": uncapped = true; break;
        case "--screenshot": screenshot = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown switch {args[i]}");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Config flags take effect only if set before InitWindow. An uncapped run needs both limits off:
// no vsync here and a target of 0, meaning no limit, below.
Raylib.SetConfigFlags(uncapped ? 0 : ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Sphere probe");
Raylib.SetTargetFPS(uncapped ? 0 : 60);

var mesh = SphereProbe.LowPolySphere();
Raylib.UploadMesh(ref mesh, false);
var shader = Raylib.LoadShaderFromMemory(SphereProbe.Vertex, SphereProbe.Fragment);
var material = Raylib.LoadMaterialDefault();
SphereProbe.Prepare(ref shader, ref material);
var transforms = SphereProbe.Shell(spheres);
var camera = new Camera3D(new Vector3(0, 0.55f, -2.6f), new Vector3(0, 0, 0), Vector3.UnitY, 60, CameraProjection.Perspective);
int lightLocation = Raylib.GetShaderLocation(shader, "lightDir");
int eyeLocation = Raylib.GetShaderLocation(shader, "eye");
// The direction in which the light travels; the fragment shader negates it and does not normalize
// it, so it must have unit length here.
var light = Vector3.Normalize(new Vector3(0.3f, -1f, 0.25f));
// Light and camera stay still for the whole run, so both uniforms are set once, outside the timed
// loop.
Raylib.SetShaderValue(shader, lightLocation, light, ShaderUniformDataType.Vec3);
Raylib.SetShaderValue(shader, eyeLocation, camera.Position, ShaderUniformDataType.Vec3);

var frameTimes = new List<double>();
var watch = Stopwatch.StartNew();
while (!Raylib.WindowShouldClose() && watch.Elapsed.TotalSeconds < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(18, 20, 26, 255));
    Raylib.BeginMode3D(camera);
    Raylib.DrawMeshInstanced(mesh, material, transforms, transforms.Length);
    Raylib.EndMode3D();
    // True for one frame only, the 31st, as the count grows by one each frame. The picture is read
    // before EndDrawing swaps the buffers.
    if (frameTimes.Count == 30 && screenshot != null)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, screenshot);
        Raylib.UnloadImage(image);
    }
    Raylib.EndDrawing();
    // Taken after EndDrawing, so the time includes the buffer swap and any wait for the frame cap.
    frameTimes.Add(watch.Elapsed.TotalSeconds);
}
double elapsed = watch.Elapsed.TotalSeconds;
Raylib.CloseWindow();

// Frames that ended within each whole second of the run; the last, partial second is left out.
var perSecond = new int[(int)elapsed];
// A run of 3.7 s has three buckets; a frame ending at 3.5 s gets index 3 and is dropped.
foreach (double t in frameTimes)
    if ((int)t < perSecond.Length) perSecond[(int)t]++;
var sorted = perSecond.Order().ToArray();
// An even count averages the middle two, and dividing by 2.0 keeps the half: 59 and 60 give 59.5.
// A run shorter than one second gives 0.
double median = sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;
int frames = frameTimes.Count;
var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"Probe: {frames} frames in {elapsed.ToString("F1", inv)} s, {(frames / elapsed).ToString("F1", inv)} frames per second, " +
    $"median of whole seconds {median.ToString("F1", inv)} (instanced, {spheres} spheres of {mesh.TriangleCount} triangles, {width}x{height})");
return 0;

/// <summary>
/// Unsafe because Prepare writes through the raw pointer Shader.Locs.
/// </summary>
static unsafe class SphereProbe
{
    /// <summary>
    /// The matrix's 3x3 part is enough for the normals because the instances are scaled uniformly;
    /// the fragment shader restores their unit length.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 worldPosition;
        out vec3 worldNormal;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            worldNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    // One directional light, ambient and a highlight, per pixel.
    public const string Fragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        uniform vec3 lightDir;
        uniform vec3 eye;
        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(worldNormal);
            vec3 toEye = normalize(eye - worldPosition);
            vec3 toLight = -lightDir;
            float diffuse = max(dot(n, toLight), 0.0);
            float highlight = pow(clamp(dot(n, normalize(toLight + toEye)), 0.0, 1.0), 40.0) * 0.28;
            vec3 albedo = vec3(0.2, 0.75, 0.95);
            finalColor = vec4(albedo * (vec3(0.35) + vec3(0.6) * diffuse) + vec3(highlight), 1.0);
        }
        """;

    public static void Prepare(ref Shader shader, ref Material material)
    {
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        // The instanced draw looks in the model slot for the per-instance matrix, which is a
        // vertex attribute here, so a uniform lookup would not find it.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        material.Shader = shader;
    }

    /// <summary>A UV sphere of radius 0.5 with 8 columns and 4 rows: 48 triangles, as the app's bubbles.</summary>
    public static Mesh LowPolySphere()
    {
        const int columns = 8, rows = 4;
        var positions = new List<Vector3>();
        // Five rings of eight points, 40 vertices; each pole ring is eight copies of one point.
        for (int row = 0; row <= rows; row++)
        {
            float theta = MathF.PI * row / rows;
            for (int column = 0; column < columns; column++)
            {
                float phi = MathF.Tau * column / columns;
                positions.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f);
            }
        }
        var indices = new List<ushort>();
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
            {
                // Column 7 joins back to column 0, so the seam needs no extra vertices.
                int next = (column + 1) % columns;
                ushort a = (ushort)(row * columns + column), b = (ushort)(row * columns + next);
                ushort c = (ushort)((row + 1) * columns + column), d = (ushort)((row + 1) * columns + next);
                // The pole rows would give degenerate triangles.
                if (row > 0) indices.AddRange([a, b, c]);
                // The top and bottom rows give 8 triangles each and the two middle rows 16 each,
                // 48 in all.
                if (row < rows - 1) indices.AddRange([b, d, c]);
            }
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < positions.Count; i++)
        {
            vertices[i] = positions[i];
            // The sphere is centred on the origin, so a point's direction is also its normal.
            normals[i] = Vector3.Normalize(positions[i]);
        }
        indices.ToArray().CopyTo(mesh.IndicesAs<ushort>());
        return mesh;
    }

    /// <summary>Spheres 5 cm across spread evenly over a shell of radius 1 m (a Fibonacci lattice).</summary>
    public static Matrix4x4[] Shell(int count)
    {
        var transforms = new Matrix4x4[count];
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (int i = 0; i < count; i++)
        {
            // Equal steps in height cut a sphere into bands of equal area. The half step keeps
            // points off the poles: a count of 4 gives 0.75, 0.25, -0.25 and -0.75.
            float y = 1 - 2 * (i + 0.5f) / count;
            float r = MathF.Sqrt(1 - y * y);
            var p = new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r);
            // The batch layer's matrices are the transpose of System.Numerics' row-vector ones.
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.05f) * Matrix4x4.CreateTranslation(p));
        }
        return transforms;
    }
}
