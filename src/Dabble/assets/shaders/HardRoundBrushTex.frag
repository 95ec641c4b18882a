#version 330
// A hard round dab filling the square target, with a one-texel soft rim against jagged edges.
in vec2 fragTexCoord;
out vec4 finalColor;
void main() {
    float r = length(fragTexCoord - vec2(0.5)) * 256.0;
    float a = clamp(128.0 - r, 0.0, 1.0);
    finalColor = vec4(1.0, 1.0, 1.0, a);
}
