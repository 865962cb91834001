namespace QuietFloors.Desktop;

/// <summary>The one lit shader: a soft directional light with ambient fill, two-sided, or flat colour when unlit.</summary>
internal static class RenderShaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            // Winding is not trusted (meshes come from many places): light the side that faces the eye.
            if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
            float diffuse = max(dot(n, lightDir), 0.0);
            float shade = 0.58 + 0.52 * diffuse;
            float k = mix(shade, 1.0, unlit);
            finalColor = vec4(min(colDiffuse.rgb * k, vec3(1.0)), colDiffuse.a);
        }
        """;

    /// <summary>
    /// The same light worked out at the corners: for a mesh whose every triangle is flat (one normal for its
    /// three corners) each pixel gets the shade the per-pixel shader gives it, for a fraction of the cost.
    /// </summary>
    public const string FlatLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            if (dot(n, viewPos - position) < 0.0) n = -n;
            float shade = 0.58 + 0.52 * max(dot(n, lightDir), 0.0);
            float k = mix(shade, 1.0, unlit);
            fragColor = vec4(min(colDiffuse.rgb * k, vec3(1.0)), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatLitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
