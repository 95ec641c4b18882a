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

// Modes: 0 nothing, 1 over, 2 over keeping alpha, 3 erase. "Over" first pulls the colour towards the
// stroke's by how clear the pixel is, as the merge's blending does.
vec4 with_stroke(vec4 dst, float coverage) {
    float s = coverage * stroke_color.a;
    if (stroke_mode == 0 || s <= 0.0) return dst;
    if (stroke_mode == 3) return vec4(dst.rgb, dst.a * (1.0 - s));
    vec3 under = mix(stroke_color.rgb, dst.rgb, dst.a);
    vec3 rgb = mix(under, stroke_color.rgb, s);
    return vec4(rgb, stroke_mode == 1 ? s + dst.a * (1.0 - s) : dst.a);
}

void main() {
    vec4 layer = texture(texture0, fragTexCoord);
    float coverage = texture(stroke_mask, fragTexCoord * vec2(stroke_scale_x, stroke_scale_y)).r;
    vec4 c = with_stroke(layer, coverage);
    finalColor = vec4(c.rgb, c.a * layer_opacity);
}
