#version 330

// An outline around a UI graphic: _StrokeSampleCount directions are sampled at _StrokeSize pixels around each
// point of the widened quad, and where any of them lands on the shape (its texture's alpha, inside _UvRect, the
// graphic's own region) the outline shows in _StrokeColor; _UseGraphicAlpha 1 fades it with the graphic's alpha.
// The graphic itself is drawn over it afterwards.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _UvRect;        // the graphic's region: min u, min v, max u, max v
uniform vec2 _TexelPerPixel; // texture coordinates per screen pixel
uniform vec4 _StrokeColor;
uniform float _StrokeSize;
uniform float _StrokeSampleCount;
uniform float _UseGraphicAlpha;

out vec4 finalColor;

float shapeAlpha(vec2 uv)
{
    if (uv.x < _UvRect.x || uv.y < _UvRect.y || uv.x > _UvRect.z || uv.y > _UvRect.w) return 0.0;
    return texture(texture0, uv).a;
}

void main()
{
    int n = int(clamp(_StrokeSampleCount, 1.0, 16.0));
    float a = shapeAlpha(fragTexCoord);
    for (int i = 0; i < 16; i++)
    {
        if (i >= n) break;
        float angle = 6.2831853 * float(i) / float(n);
        vec2 offset = vec2(cos(angle), sin(angle)) * _StrokeSize * _TexelPerPixel;
        a = max(a, shapeAlpha(fragTexCoord + offset));
        a = max(a, shapeAlpha(fragTexCoord + offset * 0.5));
    }
    float graphicAlpha = _UseGraphicAlpha > 0.5 ? fragColor.a : 1.0;
    finalColor = vec4(_StrokeColor.rgb, _StrokeColor.a * a * graphicAlpha);
}
