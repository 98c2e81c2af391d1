// The blurred background behind popups (ShowScreenShot): pass 0 scales the shot down with a 4-tap box,
// passes 1 and 2 blur along x and then y with a 7-tap Gaussian whose taps lie _DownSampleValue + 1 texels apart.
// Blits replace their target's pixels, so each pass hands its output on as it is.
// The vertex stage is the device's default, which hands over fragTexCoord and fragColor.
#pass Downsample
[fragment]
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _DownSampleValue;
out vec4 finalColor;
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    vec2 d = texel * max(_DownSampleValue, 0.5);
    vec4 c = texture(texture0, fragTexCoord + vec2(d.x, d.y));
    c += texture(texture0, fragTexCoord + vec2(-d.x, d.y));
    c += texture(texture0, fragTexCoord + vec2(d.x, -d.y));
    c += texture(texture0, fragTexCoord + vec2(-d.x, -d.y));
    // The shot stands for the screen: opaque, whatever the blending of its edges left in alpha.
    finalColor = vec4(c.rgb * 0.25, 1.0);
}

#pass Horizontal
[fragment]
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _DownSampleValue;
out vec4 finalColor;
void main()
{
    float d = (clamp(_DownSampleValue, 0.0, 16.0) + 1.0) / float(textureSize(texture0, 0).x);
    vec2 o = vec2(d, 0.0);
    vec4 c = texture(texture0, fragTexCoord) * 0.324;
    c += (texture(texture0, fragTexCoord + o) + texture(texture0, fragTexCoord - o)) * 0.232;
    c += (texture(texture0, fragTexCoord + 2.0 * o) + texture(texture0, fragTexCoord - 2.0 * o)) * 0.0855;
    c += (texture(texture0, fragTexCoord + 3.0 * o) + texture(texture0, fragTexCoord - 3.0 * o)) * 0.0205;
    finalColor = c;
}

#pass Vertical
[fragment]
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _DownSampleValue;
out vec4 finalColor;
void main()
{
    float d = (clamp(_DownSampleValue, 0.0, 16.0) + 1.0) / float(textureSize(texture0, 0).y);
    vec2 o = vec2(0.0, d);
    vec4 c = texture(texture0, fragTexCoord) * 0.324;
    c += (texture(texture0, fragTexCoord + o) + texture(texture0, fragTexCoord - o)) * 0.232;
    c += (texture(texture0, fragTexCoord + 2.0 * o) + texture(texture0, fragTexCoord - 2.0 * o)) * 0.0855;
    c += (texture(texture0, fragTexCoord + 3.0 * o) + texture(texture0, fragTexCoord - 3.0 * o)) * 0.0205;
    finalColor = c;
}
