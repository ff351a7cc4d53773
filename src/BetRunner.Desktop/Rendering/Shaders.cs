/*
 * Holds the GLSL source of the instanced shader and the attribute numbers its instance data is
 * bound to. The vertex stage turns that data into a world-space normal and position and a decal
 * coordinate; the fragment stage mixes in the decal, lights the result and applies fog. The stages
 * are linked by variable name, so an out and its matching in must change together.
 */
namespace BetRunner.Desktop.Rendering;

/// <summary>
/// The lit shader: one directional light, an ambient term that is a little brighter on faces
/// turned up, an unlit switch and a linear distance fog. Everything is drawn instanced: each instance brings its
/// transform, its colour and its unlit switch as attributes, so objects that differ only in those
/// share a draw call. The instance attributes sit above the locations raylib gives its mesh
/// attributes (0 to 7).
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// A mat4 attribute takes four consecutive locations, so the transform fills 8 to 11. The
    /// vertex source repeats these numbers as literals, and both must stay equal.
    /// </summary>
    public const uint InstanceTransformLocation = 8;
    public const uint InstanceColorLocation = 12;
    /// <summary>
    /// One float carries two switches: 0 is lit with fog, 1 unlit with fog, 2 lit without fog, 3
    /// unlit without fog.
    /// </summary>
    public const uint InstanceUnlitLocation = 13;
    /// <summary>
    /// A negative value prints nothing; from 0 up it is a cell number, counted along the rows.
    /// </summary>
    public const uint InstanceDecalLocation = 14;

    /// <summary>
    /// The decal coordinates assume a box from -0.5 to 0.5. On a 4 by 2 grid, cell 5 is row 1,
    /// column 1, so x runs from 0.25 to 0.5 and y from 0 to 0.5.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in float instanceUnlit;
        layout(location = 14) in float instanceDecal;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec3 fragDecal;
        flat out vec4 fragColor;
        flat out float fragUnlit;
        uniform vec2 decalGrid;
        void main()
        {
            // A printed face on the top and bottom of the box: where in the decal picture this
            // vertex lies (mirrored on the bottom, so it reads upright when the box lies upside
            // down) and, in z, whether the face is printed at all. A box's faces have vertices of
            // their own, so the switch holds over each face; worked out here, once a vertex,
            // it costs the many fragments nothing.
            // Without a branch: a few multiplications cost a software renderer less than a split.
            float printed = step(0.0, instanceDecal) * step(0.5, abs(vertexNormal.y));
            float u = 0.5 + vertexPosition.x * sign(vertexNormal.y);
            float v = vertexPosition.z + 0.5;
            float cell = max(instanceDecal, 0.0);
            float row = floor(cell / decalGrid.x);
            float column = cell - row * decalGrid.x;
            fragDecal = vec3((column + u) / decalGrid.x, 1.0 - (row + 1.0 - v) / decalGrid.y, printed);
            mat3 normalMatrix = transpose(inverse(mat3(instanceTransform)));
            fragNormal = normalize(normalMatrix * vertexNormal);
            fragColor = instanceColor;
            fragUnlit = instanceUnlit;
            fragWorld = (instanceTransform * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The decal is mixed in before the lighting, so it is shaded like the colour under it. The
    /// 0.001 floor avoids a division by zero when both fog distances are equal.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        flat in vec4 fragColor;
        flat in float fragUnlit;
        in vec3 fragDecal;
        uniform sampler2D decalAtlas;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            vec3 base = fragColor.rgb;
            if (fragDecal.z > 0.5)
            {
                vec4 printed = texture(decalAtlas, fragDecal.xy);
                base = mix(base, printed.rgb, printed.a);
            }
            vec3 lit = base * (ambient + lightColor * diffuse);
            float unlit = mod(fragUnlit, 2.0);
            vec3 shaded = mix(lit, base, unlit);
            // Linear distance fog; fogColor.a is 0 while the fog is off.
            float fog = clamp((distance(fragWorld, viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a * step(fragUnlit, 1.5);
            finalColor = vec4(mix(shaded, fogColor.rgb, fog), fragColor.a);
        }
        """;
}
