#version 330

// The final compose of the picture: blur or bloom from the downsampled image, the blend of four look-up volumes,
// the colour grade and sharpening, chromatic aberration, lens distortion, the heat layer and the vignette. Each
// step is switched by its keyword (an int uniform); the values are the post-processing's shader globals.

in vec2 fragTexCoord;
uniform sampler2D texture0;           // the scene
uniform vec4 _MainTex_TexelSize;      // 1 / width, 1 / height, width, height

uniform int BLUR, BLOOM, LUT, FILTER, SHARPEN, CHROMA, DISTORTION, HEAT;

uniform sampler2D _BlurTex;
uniform sampler2D _MaskTex;
uniform float _BlurAmount;
uniform vec4 _BloomColor;
uniform float _BloomDiffuse;
uniform vec4 _BloomData;              // threshold, threshold - knee, 2 knee, 1 / (4 knee)

// look-up volumes of 16 x 16 x 16 held as 256 x 16: pixel (16 s + i, j) is texel (i, j, s)
uniform sampler2D _LutTex, _Lut2Tex, _LutOverrideTex, _Lut2OverrideTex;
uniform float _LutAmount, _LutBlendAmount, _LutOverrideBlendAmount;

uniform vec4 _Color;
uniform float _Contrast, _Brightness, _Saturation;
uniform float _CentralFactor, _SideFactor;

uniform float _Offset;                // chromatic aberration in pixels
uniform float _FishEye;
uniform float _LensDistortion;

uniform sampler2D _HeatTex;

uniform vec4 _VignetteColor;
uniform float _VignetteAmount, _VignetteSoftness;

out vec4 finalColor;

// one look-up: two taps on the slices either side of blue, lerped
vec3 lookUp(sampler2D lut, vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    float b = c.b * 15.0;
    float s0 = floor(b);
    float s1 = min(s0 + 1.0, 15.0);
    float x = c.r * 15.0 + 0.5;
    float y = (c.g * 15.0 + 0.5) / 16.0;
    vec3 a = texture(lut, vec2((s0 * 16.0 + x) / 256.0, y)).rgb;
    vec3 d = texture(lut, vec2((s1 * 16.0 + x) / 256.0, y)).rgb;
    return mix(a, d, b - s0);
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 centred = uv - 0.5;
    float r2 = dot(centred, centred);
    if (DISTORTION == 1) uv = 0.5 + centred * (1.0 + _LensDistortion * r2 * 2.0) / (1.0 + max(-_LensDistortion, 0.0) * 0.5);

    vec3 colour;
    if (CHROMA == 1)
    {
        vec2 dir = (uv - 0.5) * (1.0 + _FishEye * r2);
        vec2 shift = normalize(dir + vec2(1e-5)) * _Offset * _MainTex_TexelSize.xy * length(dir) * 2.0;
        colour = vec3(texture(texture0, uv + shift).r, texture(texture0, uv).g, texture(texture0, uv - shift).b);
    }
    else colour = texture(texture0, uv).rgb;

    if (SHARPEN == 1)
    {
        vec2 d = _MainTex_TexelSize.xy;
        vec3 side = texture(texture0, uv + vec2(d.x, 0.0)).rgb + texture(texture0, uv - vec2(d.x, 0.0)).rgb
                  + texture(texture0, uv + vec2(0.0, d.y)).rgb + texture(texture0, uv - vec2(0.0, d.y)).rgb;
        colour = colour * _CentralFactor - side * _SideFactor;
    }

    if (BLUR == 1 || BLOOM == 1)
    {
        vec3 blurred = texture(_BlurTex, uv).rgb;
        if (BLOOM == 1)
        {
            float bright = max(max(blurred.r, blurred.g), blurred.b);
            float soft = clamp(bright - _BloomData.y, 0.0, _BloomData.z);
            soft = soft * soft * _BloomData.w;
            float contribution = max(soft, bright - _BloomData.x) / max(bright, 1e-5);
            colour += blurred * contribution * _BloomColor.rgb * _BloomDiffuse;
        }
        if (BLUR == 1) colour = mix(colour, blurred, clamp(_BlurAmount, 0.0, 1.0) * texture(_MaskTex, uv).r);
    }

    if (LUT == 1)
    {
        vec3 graded = mix(lookUp(_LutTex, colour), lookUp(_Lut2Tex, colour), _LutBlendAmount);
        if (_LutOverrideBlendAmount > 0.0)
            graded = mix(graded, mix(lookUp(_LutOverrideTex, colour), lookUp(_Lut2OverrideTex, colour), _LutBlendAmount), _LutOverrideBlendAmount);
        colour = mix(colour, graded, _LutAmount);
    }

    if (FILTER == 1)
    {
        // saturation first, so a grey picture (death, the thermal view) still takes the colour
        float luma = dot(colour, vec3(0.2126, 0.7152, 0.0722));
        colour = mix(vec3(luma), colour, _Saturation);
        colour *= _Color.rgb;
        colour = colour * _Contrast + _Brightness * 0.5;
    }

    if (HEAT == 1)
    {
        float heat = texture(_HeatTex, uv).r;
        colour = mix(colour, vec3(1.0, 0.92, 0.78), heat * 0.85);
    }

    float dist = length(fragTexCoord - 0.5) * 1.41421356;
    float v = smoothstep(_VignetteSoftness, max(_VignetteAmount, _VignetteSoftness + 1e-4), dist);
    colour = mix(colour, _VignetteColor.rgb, v * _VignetteColor.a);

    finalColor = vec4(max(colour, vec3(0.0)), 1.0);
}
