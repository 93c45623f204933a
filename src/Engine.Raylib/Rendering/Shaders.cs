namespace Engine.Raylib.Rendering;

/// <summary>
/// The one surface shader: colour × main texture × second texture × vertex colour, each texture with its own tiling
/// and offset, optionally Lambert-lit by one directional light in world space; flags: lit, opaque, both textures
/// white (then not sampled: a software renderer spends much of a large frame sampling). Texture v runs up the image, so
/// coordinates are flipped to raylib's top-down rows when sampling.
/// </summary>
internal static class Shaders
{
    public const string SurfaceVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 tiling0;
        uniform vec4 tiling1;
        out vec2 uv0;
        out vec2 uv1;
        out vec3 normal;
        out vec4 tint;
        void main()
        {
            uv0 = vertexTexCoord * tiling0.xy + tiling0.zw;
            uv1 = vertexTexCoord * tiling1.xy + tiling1.zw;
            normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SurfaceFs = """
        #version 330
        in vec2 uv0;
        in vec2 uv1;
        in vec3 normal;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 flags;
        out vec4 finalColor;
        void main()
        {
            vec4 c;
            if (flags.z > 0.5)
                c = colDiffuse * tint;
            else
                c = texture(texture0, vec2(uv0.x, 1.0 - uv0.y)) * texture(texture1, vec2(uv1.x, 1.0 - uv1.y)) * colDiffuse * tint;
            if (flags.x > 0.5)
            {
                float d = max(dot(normalize(normal), -lightDir), 0.0);
                c.rgb *= ambient + lightColor * d;
            }
            if (flags.y > 0.5)
                c.a = 1.0;
            finalColor = c;
        }
        """;
}
