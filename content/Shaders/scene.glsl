// The scene's fog, shared by the lit, sky and cloud shaders (the renderer sets these every frame).

uniform vec3 _CameraPosition;
uniform int _FogEnabled;             // linear distance fog
uniform vec4 _FogColor;
uniform vec4 _FogRange;              // x start, y end
uniform int _HeightFogEnabled;       // fog lying on the ground
uniform vec4 _HeightFog;             // x height of the thick layer, y falloff above it, z intensity, w how far the sky takes it
uniform vec4 _HeightFogRange;        // x distance start, y distance end, z distance where the drifting pattern ends
uniform vec4 _HeightFogColorStart;   // near colour
uniform vec4 _HeightFogColorEnd;     // far colour


uniform float _UnscaledTime;

float sceneHash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}

float sceneNoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(sceneHash(i), sceneHash(i + vec2(1.0, 0.0)), u.x),
               mix(sceneHash(i + vec2(0.0, 1.0)), sceneHash(i + vec2(1.0, 1.0)), u.x), u.y);
}

// the colour at a world position seen from the camera, through both fogs
vec3 applyFog(vec3 colour, vec3 worldPos)
{
    float dist = length(worldPos - _CameraPosition);
    if (_HeightFogEnabled == 1)
    {
        float range = clamp((dist - _HeightFogRange.x) / max(_HeightFogRange.y - _HeightFogRange.x, 1e-3), 0.0, 1.0);
        float below = clamp((_HeightFog.x + _HeightFog.y - worldPos.y) / max(_HeightFog.y, 1e-3), 0.0, 1.0);
        float amount = _HeightFog.z * range * below;
        // a slow drifting pattern near the camera, gone by the noise distance
        float near = 1.0 - clamp(dist / max(_HeightFogRange.z, 1e-3), 0.0, 1.0);
        float n = sceneNoise(worldPos.xz * 0.12 + vec2(_UnscaledTime * 0.08, _UnscaledTime * 0.05));
        amount *= mix(1.0, 0.65 + 0.7 * n, near);
        vec3 fogColour = mix(_HeightFogColorStart.rgb, _HeightFogColorEnd.rgb, range);
        colour = mix(colour, fogColour, clamp(amount, 0.0, 1.0));
    }
    if (_FogEnabled == 1)
    {
        float f = clamp((dist - _FogRange.x) / max(_FogRange.y - _FogRange.x, 1e-3), 0.0, 1.0);
        colour = mix(colour, _FogColor.rgb, f);
    }
    return colour;
}
