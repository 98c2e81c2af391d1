// The fog's fade: the shown fog (_LastTex) moves _Rate of the way towards the target each frame, so
// repeated passes converge on it.
[fragment]
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _LastTex;
uniform float _Rate;
out vec4 finalColor;
void main()
{
    vec3 target = texture(texture0, fragTexCoord).rgb;
    vec3 last = texture(_LastTex, fragTexCoord).rgb;
    // Always at least one step of 1/255, so the last levels do not stall in 8-bit targets.
    vec3 d = target - last;
    vec3 moved = sign(d) * max(abs(d) * _Rate, vec3(1.0 / 255.0));
    // Never past the target.
    moved = sign(d) * min(abs(moved), abs(d));
    finalColor = vec4(last + moved, 1.0);
}
