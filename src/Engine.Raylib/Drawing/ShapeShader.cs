namespace CubeCity.Engine.Raylib.Drawing;

/// <summary>
/// GLSL of the 2D shape shader: a rounded box as a signed distance, so edges are antialiased at any
/// scale and rotation, soft when blurred (shadows), with an optional border and a fill mask
/// (horizontal, vertical or radial) applied to the texture × colour of the quad.
/// </summary>
internal static class ShapeShader
{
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
