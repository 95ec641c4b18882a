#version 330
// _Tex1 stretched over the target with _Tex2 placed over it in its own rectangle.
// Positions and the x half size are in units of the target width; the y half size is in
// units of the target height.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D _Tex1;
uniform sampler2D _Tex2;
uniform float _opacity;
uniform int _tex1_null;
uniform float _pos_x;
uniform float _pos_y;
uniform float _BrushSizeUV_x_half;
uniform float _BrushSizeUV_y_half;
uniform float _aspect_ratio;
uniform float _brush_aspect_ratio;
uniform float _brush_aspect_over_canvas_aspect;
// The layer's live stroke, as LayerWithStroke.frag lays it; mode 0 for none.
uniform sampler2D stroke_mask;
uniform float stroke_scale_x;
uniform float stroke_scale_y;
uniform vec4 stroke_color;
uniform int stroke_mode;

vec4 with_stroke(vec4 dst, vec2 uv) {
    if (stroke_mode == 0) return dst;
    float s = texture(stroke_mask, uv * vec2(stroke_scale_x, stroke_scale_y)).r * stroke_color.a;
    if (s <= 0.0) return dst;
    if (stroke_mode == 3) return vec4(dst.rgb, dst.a * (1.0 - s));
    vec3 under = mix(stroke_color.rgb, dst.rgb, dst.a);
    vec3 rgb = mix(under, stroke_color.rgb, s);
    return vec4(rgb, stroke_mode == 1 ? s + dst.a * (1.0 - s) : dst.a);
}

vec4 over(vec4 top, vec4 dst) {
    float a = top.a + dst.a * (1.0 - top.a);
    if (a <= 0.0) return vec4(0.0);
    vec3 rgb = (top.rgb * top.a + dst.rgb * dst.a * (1.0 - top.a)) / a;
    return vec4(rgb, a);
}

void main() {
    if (_tex1_null == 1) {
        vec4 c = with_stroke(texture(_Tex2, fragTexCoord), fragTexCoord);
        finalColor = vec4(c.rgb, c.a * _opacity);
        return;
    }
    vec4 base = texture(_Tex1, fragTexCoord);
    vec2 p = vec2(fragTexCoord.x, fragTexCoord.y / _aspect_ratio);
    vec2 half_size = vec2(_BrushSizeUV_x_half, _BrushSizeUV_y_half / _aspect_ratio);
    vec2 local = (p - vec2(_pos_x, _pos_y)) / half_size;
    if (abs(local.x) > 1.0 || abs(local.y) > 1.0) { finalColor = base; return; }
    vec4 layer = with_stroke(texture(_Tex2, local * 0.5 + 0.5), local * 0.5 + 0.5);
    layer.a *= _opacity;
    finalColor = over(layer, base);
}
