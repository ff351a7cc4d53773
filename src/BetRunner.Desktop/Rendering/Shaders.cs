namespace BetRunner.Desktop.Rendering;

/// <summary>
/// The lit shader: one directional light, an ambient term that is a little brighter on faces
/// turned up, and an unlit switch. Everything is drawn instanced: each instance brings its
/// transform, its colour and its unlit switch as attributes, so objects that differ only in those
/// share a draw call. The instance attributes sit above the locations raylib gives its mesh
/// attributes (0 to 7).
/// </summary>
internal static class Shaders
{
    public const uint InstanceTransformLocation = 8;
    public const uint InstanceColorLocation = 12;
    public const uint InstanceUnlitLocation = 13;

    public const string InstancedVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in float instanceUnlit;
        uniform mat4 mvp;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out float fragUnlit;
        void main()
        {
            mat3 normalMatrix = transpose(inverse(mat3(instanceTransform)));
            fragNormal = normalize(normalMatrix * vertexNormal);
            fragColor = instanceColor;
            fragUnlit = instanceUnlit;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in float fragUnlit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            vec3 lit = fragColor.rgb * (ambient + lightColor * diffuse);
            finalColor = vec4(mix(lit, fragColor.rgb, fragUnlit), fragColor.a);
        }
        """;
}
