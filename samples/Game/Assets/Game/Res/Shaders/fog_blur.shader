// The fog's blur: a 5 x 5 tent filter over the cell texture, one cell (_BlurStep) per tap, so the
// stretched cells get soft edges about two cells wide.
[fragment]
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _BlurStep;
out vec4 finalColor;
void main()
{
    vec3 sum = vec3(0.0);
    float total = 0.0;
    for (int j = -2; j <= 2; j++)
    {
        for (int i = -2; i <= 2; i++)
        {
            float w = float(3 - abs(i)) * float(3 - abs(j));
            sum += texture(texture0, fragTexCoord + vec2(float(i) * _BlurStep.x, float(j) * _BlurStep.y) * 0.5).rgb * w;
            total += w;
        }
    }
    finalColor = vec4(sum / total, 1.0);
}
