#version 330
// A soft round dab filling the square target: opaque centre fading smoothly to the rim.
in vec2 fragTexCoord;
out vec4 finalColor;
void main() {
    float r = length(fragTexCoord - vec2(0.5)) * 2.0;
    float a = 1.0 - smoothstep(0.0, 1.0, r);
    finalColor = vec4(1.0, 1.0, 1.0, a * a * (3.0 - 2.0 * a));
}
