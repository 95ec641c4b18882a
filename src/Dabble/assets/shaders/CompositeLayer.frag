#version 330
// One layer laid over the picture so far (_Tex1, the same size as the target) in its own rectangle,
// at its opacity and in its blend mode, with its live stroke as LayerWithStroke.frag lays it.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D _Tex1;
uniform sampler2D _Tex2;
uniform float _opacity;
// How the layer meets the picture under it (paint/BlendMode).
uniform int blend_mode;
// The layer's bottom-left corner and size in units of the canvas (paint/LayerPlacement).
uniform vec4 layer_rect;
// The layer's live stroke; mode 0 for none.
uniform sampler2D stroke_mask;
uniform float stroke_scale_x;
uniform float stroke_scale_y;
uniform vec4 stroke_color;
uniform int stroke_mode;

#include "Blend.glsl"

vec4 with_stroke(vec4 dst, vec2 uv) {
    if (stroke_mode == 0) return dst;
    float s = texture(stroke_mask, uv * vec2(stroke_scale_x, stroke_scale_y)).r * stroke_color.a;
    return blend_stroke(stroke_mode, stroke_color.rgb, s, dst);
}

void main() {
    vec4 base = texture(_Tex1, fragTexCoord);
    vec2 uv = (fragTexCoord - layer_rect.xy) / layer_rect.zw;
    if (uv.x < 0.0 || uv.y < 0.0 || uv.x >= 1.0 || uv.y >= 1.0) { finalColor = base; return; }
    vec4 layer = with_stroke(texture(_Tex2, uv), uv);
    layer.a *= _opacity;
    finalColor = blend_layer(blend_mode, layer, base);
}
