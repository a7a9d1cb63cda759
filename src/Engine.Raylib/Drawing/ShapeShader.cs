namespace CubeCity.Engine.Raylib.Drawing;

/// <summary>
/// GLSL of the 2D shape shaders. A rounded box is a signed distance, so edges are antialiased at any
/// scale and rotation, and soft when blurred (shadows).
/// <para>The interface shader (<see cref="BatchVertex"/>, <see cref="BatchFragment"/>) draws a whole
/// frame of the interface in raylib's batch: a quad whose normal is raylib's (0, 0, 1) is a textured quad
/// (text, images), drawn as the default shader draws it, and one whose normal is (0, 0, −1) a texture of
/// premultiplied colour (pictures of outlined text); a quad whose normal is (radius, 1, 0) is a
/// rounded box of that corner radius. Its corners carry their offset from the box's centre in pixels as
/// texture coordinates and the blur in z, so the half size is the corner's offset less the blur (raylib
/// normalises normals: only their direction survives, which keeps the radius as x / y). Shapes of every
/// size thus share draw calls with each other and with text, instead of a draw call and a shader
/// switch each.</para>
/// <para>The full shader (<see cref="Fragment"/>) takes its shape as uniforms, one draw call a shape, and
/// adds what the batch has no room for: a border, a see-through inside (rings) and a fill mask
/// (horizontal, vertical or radial) applied to the texture × colour of the quad.</para>
/// </summary>
internal static class ShapeShader
{
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 shape;      // half width, half height, radius, blur; a half width of 0: a textured quad
        flat out float premultiplied;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            premultiplied = vertexNormal.z < 0.0 ? 1.0 : 0.0;
            float blur = vertexPosition.z;
            shape = vertexNormal.y <= 0.0 ? vec4(0.0)
                : vec4(max(abs(vertexTexCoord) - blur, vec2(1e-3)), vertexNormal.x / vertexNormal.y, blur);
            // z carries the blur of shapes; the interface is flat and drawn without a depth test.
            vec4 position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
            gl_Position = vec4(position.xy, 0.0, position.w);
        }
        """;

    public const string BatchFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 shape;
        flat in float premultiplied;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        void main()
        {
            if (shape.x <= 0.0)
            {
                vec4 t = texture(texture0, fragTexCoord);
                if (premultiplied > 0.5) t.rgb /= max(t.a, 1.0 / 255.0);
                finalColor = t * fragColor * colDiffuse;
                return;
            }
            float r = min(shape.z, min(shape.x, shape.y));
            vec2 q = abs(fragTexCoord) - shape.xy + r;
            float d = min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
            float coverage;
            if (shape.w > 0.0) coverage = 1.0 - smoothstep(-shape.w, shape.w, d);
            else coverage = clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0);
            vec4 base = fragColor * colDiffuse;
            finalColor = vec4(base.rgb, base.a * coverage);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvRect;      // texture window of the quad: u0, v0, u1, v1
        uniform vec2 quadSize;    // drawn quad, pixels
        uniform vec2 shapeSize;   // rounded box centred in the quad, pixels
        uniform float radius;
        uniform float blur;       // 0: crisp antialiased edge; > 0: soft edge this wide
        uniform float borderWidth;
        uniform vec4 borderColor;
        uniform float hollow;     // 1: the border keeps its own alpha over a see-through inside (rings)
        uniform vec4 fill;        // method (0 none, 1 horizontal, 2 vertical, 3 radial), amount, origin, clockwise
        out vec4 finalColor;

        float roundBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + r;
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
        }

        float fillMask(vec2 t, vec2 p)
        {
            int method = int(fill.x + 0.5);
            float amount = fill.y;
            int origin = int(fill.z + 0.5);
            if (method == 0 || amount >= 1.0) return 1.0;
            if (amount <= 0.0) return 0.0;
            float a;
            float w;
            if (method == 1) { a = origin == 0 ? t.x : 1.0 - t.x; w = fwidth(a); }
            else if (method == 2) { a = origin == 0 ? 1.0 - t.y : t.y; w = fwidth(a); }
            else
            {
                // Angle from the origin side (0 bottom, 1 right, 2 top, 3 left), growing clockwise
                // on screen when fill.w is set; y points down in p.
                vec2 d = vec2(p.x, -p.y);
                float start = (origin == 0 ? -0.25 : origin == 1 ? 0.0 : origin == 2 ? 0.25 : 0.5) * 6.2831853;
                float ang = atan(d.y, d.x) - start;
                if (fill.w > 0.5) ang = -ang;
                a = fract(ang / 6.2831853);
                w = length(fwidth(p)) / (6.2831853 * max(length(p), 1.0));
            }
            return clamp((amount - a) / max(w, 1e-5) + 0.5, 0.0, 1.0);
        }

        void main()
        {
            vec2 t = (fragTexCoord - uvRect.xy) / (uvRect.zw - uvRect.xy);
            vec2 p = (t - 0.5) * quadSize;
            float r = min(radius, 0.5 * min(shapeSize.x, shapeSize.y));
            float d = roundBox(p, 0.5 * shapeSize, r);
            float aa = max(fwidth(d), 1e-4);
            float coverage = blur > 0.0 ? 1.0 - smoothstep(-blur, blur, d) : clamp(0.5 - d / aa, 0.0, 1.0);
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (borderWidth > 0.0)
            {
                float inside = clamp(0.5 - (d + borderWidth) / aa, 0.0, 1.0);
                float borderAlpha = colDiffuse.a * (hollow > 0.5 ? 1.0 : fragColor.a);
                base = mix(borderColor * vec4(1.0, 1.0, 1.0, borderAlpha), base, inside);
            }
            finalColor = vec4(base.rgb, base.a * coverage * fillMask(t, p));
        }
        """;
}
