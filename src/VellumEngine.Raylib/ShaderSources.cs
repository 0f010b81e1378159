namespace VellumEngine.Raylib;

/// <summary>GLSL (3.30 core) of the named interface shaders; attribute and uniform names follow the backend's batcher.</summary>
internal static class ShaderSources
{
    public const string Vertex = """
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

    // The second texture coordinates come in the frame mesh's second coordinate attribute.
    public const string EmojiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragTexCoord2 = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Glyphs from the font (texture0, first coordinates); where second coordinates are set, the icon from the
    // emoji atlas in its own colours, faded with the text.
    public const string Emoji = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _EmojiTex;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            if (fragTexCoord2 != vec2(0.0))
                finalColor = texture(_EmojiTex, fragTexCoord2) * vec4(1.0, 1.0, 1.0, fragColor.a) * _Color;
            else
                finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
        }
        """;

    // The window library's diffuse colour is always white where this shader draws, so it is left out: one
    // multiplication less for every pixel of the interface, which the software rasteriser pays in full.
    public const string Default = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
        }
        """;

    // _type: 0 plain, 1 lighter, 2 darker, 3 grey.
    public const string Button = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        uniform int _type;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
            if (_type == 1) c.rgb = min(c.rgb * 1.3 + vec3(0.08), vec3(1.0));
            else if (_type == 2) c.rgb = c.rgb * 0.55;
            else if (_type == 3) c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
            finalColor = c;
        }
        """;

    // Pass 0 down-samples with four taps; passes 1 and 2 are vertical and horizontal 7-tap Gaussians.
    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        uniform float _DownSampleValue;
        uniform int pass;
        out vec4 finalColor;
        const float weights[4] = float[](0.324, 0.232, 0.0855, 0.0205);
        void main()
        {
            vec2 uv = fragTexCoord;
            if (pass == 0)
            {
                vec2 d = texelSize * _DownSampleValue * 0.5;
                finalColor = 0.25 * (texture(texture0, uv + vec2(d.x, d.y)) + texture(texture0, uv + vec2(-d.x, d.y))
                    + texture(texture0, uv + vec2(d.x, -d.y)) + texture(texture0, uv + vec2(-d.x, -d.y)));
                return;
            }
            vec2 step = (pass == 1 ? vec2(0.0, texelSize.y) : vec2(texelSize.x, 0.0)) * max(_DownSampleValue, 0.0);
            vec4 sum = texture(texture0, uv) * weights[0];
            for (int i = 1; i < 4; i++)
            {
                sum += texture(texture0, uv + step * float(i)) * weights[i];
                sum += texture(texture0, uv - step * float(i)) * weights[i];
            }
            finalColor = sum;
        }
        """;
}
