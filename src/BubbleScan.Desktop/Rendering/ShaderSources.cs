namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the two lit programs: meshes (one placement per instance) and spheres drawn
/// as camera-facing quads whose fragments trace the exact sphere. Both light with one directional
/// light plus ambient and a soft highlight, lit from either side (meshes of any winding look right).
/// </summary>
static class ShaderSources
{
    // Shared by both fragment stages: albedo, normal and view direction in, lit colour out.
    const string Lighting = """
        uniform vec4 uColor;
        uniform sampler2D uTexture;
        uniform int uLit;
        uniform vec3 uLightDir;     // the direction the light travels, in the space of the normals
        uniform vec3 uLightColor;   // colour times intensity
        uniform vec3 uAmbient;

        vec4 shade(vec4 albedo, vec3 n, vec3 toEye)
        {
            if (uLit == 0) return albedo;
            if (dot(n, toEye) < 0.0) n = -n;
            vec3 toLight = -uLightDir;
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 halfway = normalize(toLight + toEye);
            // The powers by multiplying: software GL's pow is a logarithm and an exponential per pixel.
            float h = clamp(dot(n, halfway), 0.0, 1.0);
            float h5 = h * h;
            h5 = h5 * h5 * h;
            float h10 = h5 * h5, h20 = h10 * h10;
            float highlight = h20 * h20 * 0.28;
            // A faint rim keeps dark sides readable against a dark background.
            float edge = clamp(1.0 - dot(n, toEye), 0.0, 1.0);
            float rim = edge * edge * edge * 0.12;
            vec3 rgb = albedo.rgb * (uAmbient + uLightColor * diffuse) + uLightColor * highlight + rim * uAmbient;
            return vec4(rgb, albedo.a);
        }
        """;

    public static string MeshVertex(bool instanced) => $$"""
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aTexCoord;
        {{(instanced ? "layout(location = 3) in mat4 aModel;" : "uniform mat4 uModel;")}}
        uniform mat4 uViewProjection;
        out vec3 vWorldPosition;
        out vec3 vNormal;
        out vec2 vTexCoord;

        void main()
        {
            mat4 model = {{(instanced ? "aModel" : "uModel")}};
            vec4 world = model * vec4(aPosition, 1.0);
            mat3 m = mat3(model);
            // The inverse transpose of rotation times scale is the matrix divided by the squared scale.
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vNormal = m * (aNormal / max(scale2, vec3(1e-12)));
            vWorldPosition = world.xyz;
            vTexCoord = aTexCoord;
            gl_Position = uViewProjection * world;
        }
        """;

    /// <summary>The mesh fragment stage; untextured materials skip the texture fetch, a large share of a pixel's cost on software GL.</summary>
    public static string MeshFragment(bool textured) => textured ? MeshFragmentSource : MeshFragmentSource.Replace(TexturedAlbedo, "vec4 albedo = uColor;");

    const string TexturedAlbedo = "vec4 albedo = uColor * texture(uTexture, vTexCoord);";

    const string MeshFragmentSource = """
        #version 330
        in vec3 vWorldPosition;
        in vec3 vNormal;
        in vec2 vTexCoord;
        uniform vec3 uCameraPosition;
        out vec4 fragColor;
        """ + Lighting + """

        void main()
        {
            vec4 albedo = uColor * texture(uTexture, vTexCoord);
            vec3 n = normalize(vNormal);
            fragColor = shade(albedo, n, normalize(uCameraPosition - vWorldPosition));
        }
        """;

    // Sphere triangles come placed in view space (see SphereBatch); each carries its sphere.
    public const string SphereVertex = """
        #version 330
        layout(location = 0) in vec3 aViewPosition;
        layout(location = 3) in vec4 aSphere;
        uniform mat4 uProjection;
        out vec3 vViewPosition;
        flat out vec3 vCentre;
        flat out float vRadius;

        void main()
        {
            vViewPosition = aViewPosition;
            vCentre = aSphere.xyz;
            vRadius = aSphere.w;
            gl_Position = uProjection * vec4(aViewPosition, 1.0);
        }
        """;

    public const string SphereFragment = """
        #version 330
        in vec3 vViewPosition;
        flat in vec3 vCentre;
        flat in float vRadius;
        out vec4 fragColor;
        """ + Lighting + """

        void main()
        {
            vec3 dir = normalize(vViewPosition);
            float b = dot(dir, vCentre);
            float disc = b * b - (dot(vCentre, vCentre) - vRadius * vRadius);
            if (disc < 0.0) discard;
            vec3 p = dir * (b - sqrt(disc));
            vec3 n = normalize(p - vCentre);
            fragColor = shade(uColor, n, -dir);
        }
        """;
}
