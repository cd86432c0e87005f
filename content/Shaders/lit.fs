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
uniform float _HeatValue;            // the heat layer: 1 for a heat source, 0 for what hides it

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

// the sun's shadow map: depth seen from the sun over the shadow distance round the camera
uniform int _ShadowsOn;
uniform sampler2D _CustomShadowMap;
uniform mat4 _LightMatrix;           // world to the shadow map's clip space
uniform vec4 _ShadowParams;          // x one texel, y depth bias, z 1 for soft (3 x 3 taps), w strength

// 1 in full sun, down to 1 - strength in shadow
float sunShadow(vec3 worldPos, vec3 n)
{
    if (_ShadowsOn != 1) return 1.0;
    vec4 ls = _LightMatrix * vec4(worldPos, 1.0);
    vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // surfaces turned from the sun need a larger bias against acne
    float slope = 1.0 - clamp(dot(n, -normalize(_SunDirection)), 0.0, 1.0);
    float bias = _ShadowParams.y * (1.0 + 3.0 * slope);
    float lit = 0.0;
    if (_ShadowParams.z > 0.5)
    {
        for (int y = -1; y <= 1; y++)
            for (int x = -1; x <= 1; x++)
                lit += (p.z - bias > texture(_CustomShadowMap, p.xy + vec2(x, y) * _ShadowParams.x).r) ? 0.0 : 1.0;
        lit /= 9.0;
    }
    else lit = (p.z - bias > texture(_CustomShadowMap, p.xy).r) ? 0.0 : 1.0;
    // fade out toward the edge of the map so its end is not a line on the ground
    vec2 edge = min(p.xy, 1.0 - p.xy);
    float fade = clamp(min(edge.x, edge.y) * 10.0, 0.0, 1.0);
    return 1.0 - _ShadowParams.w * (1.0 - lit) * fade;
}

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
#ifdef DEPTH_PASS
    finalColor = vec4(1.0);
    return;
#endif
#ifdef HEAT_PASS
    finalColor = vec4(vec3(_HeatValue), 1.0);
    return;
#endif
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
    light += _SunColor.rgb * max(dot(n, -normalize(_SunDirection)), 0.0) * sunShadow(fragPosition, n);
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

    colour = applyFog(colour, fragPosition);

    finalColor = vec4(colour, alpha);
}
