#version 330
// A layer with its live stroke laid over it as the stroke's merge will lay it, at the layer's opacity.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D texture0;
uniform sampler2D stroke_mask;
uniform float stroke_scale_x;
uniform float stroke_scale_y;
uniform vec4 stroke_color;
uniform int stroke_mode;
uniform float layer_opacity;

#include "Blend.glsl"

void main() {
    vec4 layer = texture(texture0, fragTexCoord);
    float coverage = texture(stroke_mask, fragTexCoord * vec2(stroke_scale_x, stroke_scale_y)).r;
    vec4 c = blend_stroke(stroke_mode, stroke_color.rgb, coverage * stroke_color.a, layer);
    finalColor = vec4(c.rgb, c.a * layer_opacity);
}
