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

#ifdef WIND
uniform float _WindPhase;     // radians, advanced by the weather's wind
uniform float _WindStrength;  // metres of sway per metre away from the rooted height
uniform float _WindRoot;      // object-space height that stays put (a tuft's base, a banner's top edge)
#endif

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    vec3 position = vertexPosition;
#ifdef WIND
    // grass and cloth sway with the wind's phase; each place a little out of step with the next
    vec3 root = vec3(matModel * vec4(0.0, 0.0, 0.0, 1.0));
    float sway = sin(_WindPhase + root.x * 0.7 + root.z * 0.45) + 0.35 * sin(2.0 * _WindPhase + root.z * 1.3);
    float lift = abs(position.y - _WindRoot);
    position.x += sway * _WindStrength * lift;
    position.z += sway * _WindStrength * 0.4 * lift;
#endif
    fragPosition = vec3(matModel * vec4(position, 1.0));
    fragTexCoord = (vertexTexCoord + vec2(_UVSet, 0.0)) * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(position, 1.0);
}
