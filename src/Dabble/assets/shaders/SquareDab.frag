#version 330
// Square dabs: centres are x / width and y / height; half sizes likewise per axis.
in vec2 fragTexCoord;
out vec4 finalColor;

uniform sampler2D _MainTex;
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

vec4 over(vec4 top, vec4 dst) {
    float a = top.a + dst.a * (1.0 - top.a);
    if (a <= 0.0) return vec4(0.0);
    vec3 rgb = (top.rgb * top.a + dst.rgb * dst.a * (1.0 - top.a)) / a;
    return vec4(rgb, a);
}

void main() {
    vec4 dst = texture(_MainTex, fragTexCoord);
    float original_alpha = dst.a;
    for (int i = 0; i < _Points_Length; i++) {
        vec2 d = abs(fragTexCoord - vec2(_Points_x[i], _Points_y[i]));
        if (d.x > _BrushSizeUV_x_half || d.y > _BrushSizeUV_y_half) continue;
        float a = _BrushColor.a;
        if (_Using_eraser == 1) dst.a = dst.a * (1.0 - a);
        else dst = over(vec4(_BrushColor.rgb, a), dst);
    }
    if (_lock_transparency == 1) dst.a = original_alpha;
    finalColor = dst;
}
