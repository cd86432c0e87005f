#version 330

// Drifting clouds: "_EmissionColor" is their light (the day-night cycle turns it down at night), lit a little by
// the ambient light; "_Coverage" how much of the sky they cover, "_Alpha" their most opacity. They thin out far away so
// the sheet's edge never shows.

in vec3 fragPosition;

uniform vec4 _Color;
uniform vec4 _EmissionColor;
uniform float _Alpha;
uniform float _Coverage;
uniform float _Scale;         // metres per pattern cell
uniform vec4 _Ambient;
uniform vec4 _SunColor;

#include "scene.glsl"

out vec4 finalColor;

void main()
{
    float scale = max(_Scale, 1.0);
    vec2 p = fragPosition.xz / scale + vec2(_UnscaledTime * 0.012, _UnscaledTime * 0.004);
    float n = sceneNoise(p) * 0.55 + sceneNoise(p * 2.1 + 7.3) * 0.3 + sceneNoise(p * 4.3 + 1.7) * 0.15;
    float cover = clamp(_Coverage, 0.0, 1.0);
    float a = smoothstep(1.0 - cover, 1.0 - cover + 0.25, n);
    vec2 across = fragPosition.xz - _CameraPosition.xz;
    float far = clamp(length(across) / max(length(fragPosition.y - _CameraPosition.y) * 9.0, 1.0), 0.0, 1.0);
    a *= (1.0 - far) * _Alpha;
    if (a <= 0.003) discard;
    vec3 colour = _EmissionColor.rgb + _Color.rgb * (_Ambient.rgb + _SunColor.rgb * 0.35);
    // the thick middles are a little darker than the edges
    colour *= mix(1.0, 0.8, smoothstep(0.55, 0.9, n));
    finalColor = vec4(colour, a);
}
