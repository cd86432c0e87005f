#version 330

// The one lit shader: positions and normals arrive in object space and leave in world space
// (the renderer's world, which is the game world reflected once on Z).

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;   // tiling xy, offset zw
uniform float _UVSet;       // colour variant: moves the lookup by whole tiles along u (a strip of variants, one tile each)

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = (vertexTexCoord + vec2(_UVSet, 0.0)) * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
