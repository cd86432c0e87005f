#version 330

// A world-space bar (a health bar over a head): along u, the first _Fill of the quad in _Color, the rest up to
// _FillMax in _BackColor, nothing past _FillMax; everything times _TotalAlpha. Unset uniforms
// read 0, so a bar material sets _FillMax and _TotalAlpha to 1 (renderers then change them by property block).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;          // the filled part
uniform vec4 _BackColor;      // the empty part
uniform float _Fill;          // 0..1 of the quad filled
uniform float _FillMax;       // 0..1 of the quad the bar takes
uniform float _TotalAlpha;    // 0..1 for the whole bar

out vec4 finalColor;

void main()
{
    float u = fragTexCoord.x;
    float fillMax = clamp(_FillMax, 0.0, 1.0);
    if (u > fillMax) discard;
    float fill = clamp(_Fill, 0.0, fillMax);
    vec4 c = u <= fill ? _Color : _BackColor;
    c *= fragColor;
    finalColor = vec4(c.rgb, c.a * clamp(_TotalAlpha, 0.0, 1.0));
}
