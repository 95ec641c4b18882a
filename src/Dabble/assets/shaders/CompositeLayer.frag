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

vec4 over(vec4 top, vec4 dst) {
    float a = top.a + dst.a * (1.0 - top.a);
    if (a <= 0.0) return vec4(0.0);
    vec3 rgb = (top.rgb * top.a + dst.rgb * dst.a * (1.0 - top.a)) / a;
    return vec4(rgb, a);
}

void main() {
    if (_tex1_null == 1) {
        vec4 c = texture(_Tex2, fragTexCoord);
        finalColor = vec4(c.rgb, c.a * _opacity);
        return;
    }
    vec4 base = texture(_Tex1, fragTexCoord);
    vec2 p = vec2(fragTexCoord.x, fragTexCoord.y / _aspect_ratio);
    vec2 half_size = vec2(_BrushSizeUV_x_half, _BrushSizeUV_y_half / _aspect_ratio);
    vec2 local = (p - vec2(_pos_x, _pos_y)) / half_size;
    if (abs(local.x) > 1.0 || abs(local.y) > 1.0) { finalColor = base; return; }
    vec4 layer = texture(_Tex2, local * 0.5 + 0.5);
    layer.a *= _opacity;
    finalColor = over(layer, base);
}
