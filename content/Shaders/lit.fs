#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;          // the main texture
uniform vec4 _Color;
uniform vec4 _EmissionColor;
uniform float _Alpha;
#ifdef HIGHLIGHT
uniform float _Highlighted;           // 0..1: how far the surface glows toward the highlight colour
uniform vec4 _HighlightColor;
#endif
uniform int _DITHER;                 // keyword: dithered alpha instead of blending
uniform int DITHERING_ON;            // global keyword: surfaces near the camera dither away
uniform float _DitherDistance;       // metres: nearer than this a surface is partly gone, the nearer the more

uniform vec3 _SunDirection;          // the way the sunlight travels
uniform vec4 _SunColor;              // colour times intensity; black when there is no sun
uniform vec3 _MoonDirection;         // the second directional light (the moon)
uniform vec4 _MoonColor;
uniform vec4 _Ambient;
uniform float _ReflectionIntensity;  // the ambient sky caught at grazing angles

#define MAX_POINT_LIGHTS 8
uniform int _PointLightCount;
uniform vec4 _PointLightPosRange[MAX_POINT_LIGHTS];   // xyz position, w range
uniform vec4 _PointLightColor[MAX_POINT_LIGHTS];      // colour times intensity

#include "scene.glsl"

out vec4 finalColor;

float bayer4(vec2 p)
{
    int x = int(mod(p.x, 4.0));
    int y = int(mod(p.y, 4.0));
    int m[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
    return (float(m[y * 4 + x]) + 0.5) / 16.0;
}

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * _Color * fragColor;
    float alpha = albedo.a * _Alpha;
    if (_DITHER == 1)
    {
        if (alpha < bayer4(gl_FragCoord.xy)) discard;
        alpha = 1.0;
    }

    if (DITHERING_ON == 1)
    {
        float keep = clamp(length(fragPosition - _CameraPosition) / max(_DitherDistance, 1e-3), 0.0, 1.0);
        if (keep < bayer4(gl_FragCoord.xy)) discard;
    }

    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 light = _Ambient.rgb;
    light += _SunColor.rgb * max(dot(n, -normalize(_SunDirection)), 0.0);
    light += _MoonColor.rgb * max(dot(n, -normalize(_MoonDirection)), 0.0);

    // most frames have no point lights: skip the loop and its uniform reads altogether
    if (_PointLightCount > 0)
    {
        for (int i = 0; i < MAX_POINT_LIGHTS; i++)
        {
            if (i >= _PointLightCount) break;
            vec3 d = _PointLightPosRange[i].xyz - fragPosition;
            float dist = length(d);
            float range = _PointLightPosRange[i].w;
            float k = clamp(1.0 - (dist * dist) / (range * range), 0.0, 1.0);
            light += _PointLightColor[i].rgb * k * k * max(dot(n, d / max(dist, 1e-4)), 0.0);
        }
    }

    vec3 colour = albedo.rgb * light + _EmissionColor.rgb;
    vec3 view = normalize(_CameraPosition - fragPosition);
    colour += _Ambient.rgb * _ReflectionIntensity * 0.25 * pow(1.0 - max(dot(n, view), 0.0), 4.0);
#ifdef HIGHLIGHT
    colour = mix(colour, _HighlightColor.rgb, clamp(_Highlighted, 0.0, 1.0));
#endif

    colour = applyGrade(applyFog(colour, fragPosition));

    finalColor = vec4(colour, alpha);
}
