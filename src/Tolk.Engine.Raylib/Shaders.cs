/*
 * Holds GLSL source for two shader programs, each a vertex and a fragment stage. The lit pair
 * shades textured surfaces with a sun, ground-to-sky ambient light, a specular spot, a rim and
 * distance fog; the UI pair draws textured shapes cut to a soft-edged circle in uv space. Values
 * pass between the stages by name, so renaming an out variable means renaming the matching in
 * variable too.
 */
namespace Tolk.Engine.Raylib;

/// <summary>
/// The raw strings drop the indentation of their closing quotes, so #version opens the source; GLSL
/// allows nothing but whitespace and comments before it.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Position and normal are passed on in world space, because the fragment stage compares them
    /// with viewPos and sunDir. The normal uses w = 0 so that a translation in the matrix cannot
    /// shift it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Half-lambert keeps shadowed sides readable; rim separates characters from the background.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform vec2 surface;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -sunDir;
            vec3 v = normalize(viewPos - fragPosition);
            float ndl = dot(n, l);
            float wrap = clamp(ndl * 0.6 + 0.4, 0.0, 1.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), 24.0) * 0.18 * step(0.0, ndl);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.28;
            vec3 lit = base.rgb * (ambient * 0.6 + sunColor * wrap * 0.6) + sunColor * specular + skyColor * rim;
            lit = mix(lit, base.rgb, surface.y);
            lit += base.rgb * surface.x;
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            lit = mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(lit, base.a);
        }
        """;

    /// <summary>
    /// The uv passed on serves both as texture coordinate and as place in the circle. With uv (0.5,
    /// 0.5) at all corners the distance is 0 and the shape stays a full rectangle; with uv from 0
    /// to 1 the corners, about 0.71 from the centre, become transparent.
    /// </summary>
    public const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Keeps the pixel where uv is inside the unit circle around (0.5, 0.5), with a one-pixel ramp.
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord - vec2(0.5));
            float w = max(fwidth(d), 1e-5);
            float a = clamp((0.5 - d) / w + 0.5, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;
}
