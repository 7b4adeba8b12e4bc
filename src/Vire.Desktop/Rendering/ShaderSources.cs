namespace Vire.Desktop.Rendering;

/// <summary>
/// GLSL of the materials the player knows, by shader name, in the two dialects the graphics
/// library may run on: GLSL 330 (desktop OpenGL 3.3 and later) and GLSL 100 (OpenGL ES 2).
/// The vertex stage is the library's usual one; attribute and uniform names are the ones it binds.
/// </summary>
internal static class ShaderSources
{
    public const string Vertex330 = """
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

    public const string Vertex100 = """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec2 vertexTexCoord;
        attribute vec4 vertexColor;
        uniform mat4 mvp;
        varying vec2 fragTexCoord;
        varying vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The loading bar's handle: its colour with soft bright bands that drift along the bar as
    /// "_FlowSpeed".x (a texture-coordinate offset) changes.
    /// </summary>
    public const string LoadingFlow330 = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _FlowSpeed;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float wave = 0.5 + 0.5 * sin((fragTexCoord.x + _FlowSpeed.x) * 25.1327412);
            finalColor = vec4(base.rgb * (0.8 + 0.4 * wave), base.a);
        }
        """;

    public const string LoadingFlow100 = """
        #version 100
        precision mediump float;
        varying vec2 fragTexCoord;
        varying vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _FlowSpeed;
        void main()
        {
            vec4 base = texture2D(texture0, fragTexCoord) * colDiffuse * fragColor;
            float wave = 0.5 + 0.5 * sin((fragTexCoord.x + _FlowSpeed.x) * 25.1327412);
            gl_FragColor = vec4(base.rgb * (0.8 + 0.4 * wave), base.a);
        }
        """;

    /// <summary>Fragment sources by shader name: (GLSL 330, GLSL 100).</summary>
    public static readonly IReadOnlyDictionary<string, (string Glsl330, string Glsl100)> Fragments =
        new Dictionary<string, (string, string)>(StringComparer.Ordinal)
        {
            [Vire.Scenes.StartupScene.FlowShader] = (LoadingFlow330, LoadingFlow100),
        };
}
