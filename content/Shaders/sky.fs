#version 330

// A gradient sky from the horizon to the zenith, the sun's disc and glow, the moon, and the far fog at the horizon.

in vec3 skyDirection;

uniform vec4 _SkyColor;          // zenith by day
uniform vec4 _HorizonColor;      // horizon by day
uniform vec4 _GroundColor;       // below the horizon
uniform vec4 _SunsetColor;       // the glow round a low sun
uniform float _Exposure;         // 1 by day, low at night
uniform float _SunSize;          // the disc's size, 0 none
uniform float _StarsDensity;     // stars drawn into the sky itself (the star particles stand for them)

uniform vec3 _SunDirection;      // the way the sunlight travels
uniform vec4 _SunColor;
uniform vec3 _MoonDirection;
uniform vec4 _MoonColor;

#include "scene.glsl"

out vec4 finalColor;

void main()
{
    vec3 d = normalize(skyDirection);
    float up = d.y;
    vec3 sky = mix(_HorizonColor.rgb, _SkyColor.rgb, pow(clamp(up, 0.0, 1.0), 0.45));
    sky = mix(sky, _GroundColor.rgb, clamp(-up * 6.0, 0.0, 1.0));
    sky *= _Exposure;

    if (_HeightFogEnabled == 1)
    {
        // thin fog greys the horizon; thick fog climbs toward the zenith
        float amount = clamp(_HeightFog.w * _HeightFog.z, 0.0, 1.0);
        float horizon = 1.0 - clamp(up * 4.0, 0.0, 1.0);
        sky = mix(sky, _HeightFogColorEnd.rgb, amount * mix(horizon, 1.0, amount));
    }

    vec3 toSun = -normalize(_SunDirection);
    float sunUp = toSun.y;
    float sunStrength = clamp(max(_SunColor.r, max(_SunColor.g, _SunColor.b)), 0.0, 1.5);
    float towardSun = max(dot(d, toSun), 0.0);
    // a low sun warms the whole horizon, most of all round itself
    float low = 1.0 - clamp(abs(sunUp) * 2.5, 0.0, 1.0);
    float band = 1.0 - clamp(abs(up) * 3.0, 0.0, 1.0);
    float glow = (0.45 + 1.2 * pow(towardSun, 4.0)) * low * band;
    sky += _SunsetColor.rgb * glow * sunStrength;
    sky += _SunColor.rgb * pow(towardSun, 64.0) * 0.25;
    float disc = smoothstep(1.0 - 0.0006 * (1.0 + 8.0 * _SunSize), 1.0 - 0.0002 * (1.0 + 8.0 * _SunSize), towardSun);
    sky += _SunColor.rgb * disc * 2.0 * step(0.0, up);

    vec3 toMoon = -normalize(_MoonDirection);
    float moon = smoothstep(0.99955, 0.99975, dot(d, toMoon));
    sky += _MoonColor.rgb * moon * 2.5 * step(0.0, up);
    sky += _MoonColor.rgb * pow(max(dot(d, toMoon), 0.0), 24.0) * 0.12;

    finalColor = vec4(sky, 1.0);
}
