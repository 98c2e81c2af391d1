// The fog over the map: the fog texture's grey level is the cover (white = hidden), drawn as _FogColor
// at that opacity times _FogAlpha.
[fragment]
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _FogColor;
uniform float _FogAlpha;
out vec4 finalColor;
void main()
{
    float cover = texture(texture0, fragTexCoord).r;
    finalColor = vec4(_FogColor.rgb, cover * _FogAlpha * _FogColor.a);
}
