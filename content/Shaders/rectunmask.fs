#version 330

// The overlay in its colour with a rounded, soft-edged hole: the opacity is the rounded-rectangle distance to the
// hole over _HoleSoftness, clamped to 0..1 (a hard edge when the softness is 0). Positions are the overlay's local
// units: _Rect is its own rectangle (min x, min y, width, height), the hole is _HoleCenter and _HoleSize.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Rect;
uniform vec4 _HoleCenter;
uniform vec4 _HoleSize;
uniform float _HoleSoftness;
uniform float _CornerRadius;
uniform float _HasHole;

out vec4 finalColor;

void main()
{
    float alpha = 1.0;
    if (_HasHole > 0.5)
    {
        vec2 p = vec2(_Rect.x + fragTexCoord.x * _Rect.z, _Rect.y + (1.0 - fragTexCoord.y) * _Rect.w);
        vec2 half_ = _HoleSize.xy * 0.5;
        float r = min(_CornerRadius, min(half_.x, half_.y));
        vec2 q = abs(p - _HoleCenter.xy) - (half_ - vec2(r));
        float d = min(max(q.x, q.y), 0.0) + length(max(q, vec2(0.0))) - r;
        alpha = _HoleSoftness <= 0.001 ? (d < 0.0 ? 0.0 : 1.0) : clamp(d / _HoleSoftness, 0.0, 1.0);
    }
    finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
}
