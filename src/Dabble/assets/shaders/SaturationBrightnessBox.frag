#version 330
// The colour picker's square: hue _hue, saturation growing to the right, brightness growing upward.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform float _hue;

vec3 hsb_to_rgb(float h, float s, float v) {
    vec3 k = clamp(abs(mod(h * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0);
    return v * mix(vec3(1.0), k, s);
}

void main() {
    finalColor = vec4(hsb_to_rgb(_hue, fragTexCoord.x, fragTexCoord.y), 1.0);
}
