/*
 * Supplies the GPU programs for a two-step shadowed draw and for a plain texture copy. ShadowMap
 * compiles DepthVertex with DepthFragment and fills a depth texture from the light's view.
 * LitVertex then projects each vertex through a light matrix of the same name, and LitFragment
 * compares the resulting depth with its shadow map to decide how much direct light arrives. The
 * stages are joined by name and type, so an in, out or uniform must be renamed on both sides and
 * in the C# code that looks it up.
 */
namespace Kiln.Rendering.Backend;

/// <summary>
/// GLSL 330 sources. Vertex data: position (0), normal (2), colour (3); per instance: the model matrix
/// (10–13, the rows of the row-vector matrix, so GLSL sees its transpose and multiplies from the left),
/// colour (14) and emission (15). Lighting is computed in world space.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// A mat4 attribute fills four consecutive locations, so the model matrix at 10 takes 10 to 13
    /// and 14 is the next one free. The shader texts repeat these numbers as literals, so a change
    /// here must be made in their layout lines too.
    /// </summary>
    public const int InstanceModel = 10, InstanceColor = 14, InstanceEmission = 15;

    /// <summary>
    /// The normal leaves here unnormalised, since LitFragment rescales it after interpolation.
    /// Mirroring by (-1, 1, 1) gives a cofactor diagonal of (1, -1, -1) and a sign of -1, together
    /// (-1, 1, 1), so a +x normal correctly becomes -x. A matrix flattened to zero volume has sign
    /// 0 and yields a zero normal.
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceEmission;
        uniform mat4 viewProjection;
        uniform mat4 lightViewProjection;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec3 fragEmission;
        out vec3 fragShadow;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            mat3 m = mat3(instanceModel);
            vec3 c0 = cross(m[1], m[2]);
            // The cofactor matrix is the inverse transpose up to the determinant, whose sign keeps mirrored normals outward.
            fragNormal = mat3(c0, cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal * sign(dot(m[0], c0));
            fragColor = vertexColor * instanceColor;
            fragEmission = instanceEmission.rgb;
            // The light's projection is orthographic: its texture coordinates and depth interpolate exactly.
            fragShadow = (lightViewProjection * world).xyz * 0.5 + 0.5;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// A zero normal stays zero instead of dividing by zero, leaving only ambient light and
    /// emission. Points outside the shadow map count as lit, and faces turned from the light skip
    /// the lookup because ndl already cancels their direct light. The bias grows at grazing angles:
    /// once shadowBias at ndl 1, twice at 0.5, nearly three times near 0. The sky factor runs from
    /// 1.0 facing up to 0.7 facing down. Emission is added before the fog, so glowing surfaces fade
    /// too, while alpha is left alone. The range test also matters because smoothstep is undefined
    /// when its edges are equal or reversed.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        flat in vec3 fragEmission;
        in vec3 fragShadow;
        in vec3 fragWorld;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int shadowsOn;
        uniform sampler2DShadow shadowMap;
        uniform float shadowBias;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        float lightReaching(float ndl)
        {
            if (shadowsOn == 0 || ndl <= 0.0) return 1.0;
            vec3 p = fragShadow;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float depth = p.z - shadowBias * (1.0 + 2.0 * (1.0 - ndl));
            // Compared in the sampler against the four nearest texels and weighted by distance: a shadow edge
            // one texel soft instead of stepped, in one lookup.
            return texture(shadowMap, vec3(p.xy, depth));
        }

        void main()
        {
            float len2 = dot(fragNormal, fragNormal);
            vec3 n = len2 > 1e-12 ? fragNormal * inversesqrt(len2) : vec3(0.0);
            float ndl = max(dot(n, -lightDirection), 0.0);
            // A little more ambient light from the sky than from the ground keeps unlit sides apart.
            float sky = 0.85 + 0.15 * n.y;
            vec3 light = ambientColor * sky + lightColor * ndl * lightReaching(ndl);
            vec3 colour = fragColor.rgb * light + fragEmission;
            // Distance fog: far surfaces melt into the sky at the horizon.
            if (fogRange.y > fogRange.x)
            {
                // Per fragment: the track and the ground have triangles long enough that a distance
                // interpolated between their corners would fog the road at the camera's feet.
                float fog = smoothstep(fogRange.x, fogRange.y, distance(fragWorld, cameraPosition));
                colour = mix(colour, fogColor, fog);
            }
            finalColor = vec4(colour, fragColor.a);
        }
        """;

    /// <summary>
    /// Position must be transformed just as in LitVertex, with the same locations and matrix order,
    /// or stored depths would not match the ones compared later and shadows would shift off their
    /// casters.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 lightViewProjection;
        void main()
        {
            gl_Position = lightViewProjection * (instanceModel * vec4(vertexPosition, 1.0));
        }
        """;

    // The shadow target has no colour: only depth is written, and there is nothing to shade.
    public const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;

    // The picture copied into the window: the target's texel as it stands, nothing multiplied in, which the
    // software rasteriser can copy without shading when it lands pixel for pixel.
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;
}
