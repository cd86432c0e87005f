#version 330

// The downsample pass: four bilinear taps half a texel out, so each pass halves the picture and softens it.

in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;   // 1 / width, 1 / height of the picture read

out vec4 finalColor;

void main()
{
    vec2 d = _MainTex_TexelSize.xy;
    vec4 c = texture(texture0, fragTexCoord + vec2(-d.x, -d.y));
    c += texture(texture0, fragTexCoord + vec2(d.x, -d.y));
    c += texture(texture0, fragTexCoord + vec2(-d.x, d.y));
    c += texture(texture0, fragTexCoord + vec2(d.x, d.y));
    finalColor = vec4(c.rgb * 0.25, 1.0);
}
