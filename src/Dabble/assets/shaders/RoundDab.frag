#version 330
// Round dabs: every listed dab centre is stamped with the dab image in the brush colour,
// one over the other in list order. Centres are x / width and y / width, so distances are
// measured in units of the canvas width in both directions.
in vec2 fragTexCoord;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _BrushTex;
uniform float _Points_x[200];
uniform float _Points_y[200];
uniform int _Points_Length;
uniform vec4 _BrushColor;
uniform int _Brush_type;
uniform float _Brush_hardness;
uniform int _Using_eraser;
uniform int _lock_transparency;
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
    vec4 dst = texture(_MainTex, fragTexCoord);
    vec2 p = vec2(fragTexCoord.x, fragTexCoord.y / _aspect_ratio);
    float half_x = _BrushSizeUV_x_half;
    float half_y = _BrushSizeUV_x_half / max(_brush_aspect_ratio, 0.0001);
    float original_alpha = dst.a;
    for (int i = 0; i < _Points_Length; i++) {
        vec2 local = (p - vec2(_Points_x[i], _Points_y[i])) / vec2(half_x, half_y);
        if (abs(local.x) > 1.0 || abs(local.y) > 1.0) continue;
        float shape = texture(_BrushTex, local * 0.5 + 0.5).a;
        // Hardness pulls the soft falloff towards a crisp edge.
        shape = mix(shape, smoothstep(0.0, 0.08, shape), clamp(_Brush_hardness, 0.0, 1.0));
        float a = shape * _BrushColor.a;
        if (a <= 0.0) continue;
        if (_Using_eraser == 1) {
            dst.a = dst.a * (1.0 - a);
        } else {
            dst = over(vec4(_BrushColor.rgb, a), dst);
        }
    }
    if (_lock_transparency == 1) dst.a = original_alpha;
    finalColor = dst;
}
