#version 330
// The flattened canvas on screen from one of its halved images: each window pixel the nearest
// pixel when zoomed in, or smooth (weighted by alpha, as the halving is) when zoomed out.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D texture0;
// Canvas pixels one pixel of texture0 covers.
uniform float texel_step;
uniform float canvas_w;
uniform float canvas_h;
uniform int smooth_filter;

vec4 at(ivec2 p) {
    vec4 c = texelFetch(texture0, clamp(p, ivec2(0), textureSize(texture0, 0) - 1), 0);
    return vec4(c.rgb * c.a, c.a);
}

void main() {
    vec2 p = fragTexCoord * vec2(canvas_w, canvas_h) / texel_step;
    if (smooth_filter == 0) {
        finalColor = texelFetch(texture0, clamp(ivec2(floor(p)), ivec2(0), textureSize(texture0, 0) - 1), 0);
        return;
    }
    vec2 q = p - 0.5;
    ivec2 i = ivec2(floor(q));
    vec2 f = q - floor(q);
    vec4 c = mix(mix(at(i), at(i + ivec2(1, 0)), f.x), mix(at(i + ivec2(0, 1)), at(i + ivec2(1, 1)), f.x), f.y);
    finalColor = c.a > 0.0 ? vec4(c.rgb / c.a, c.a) : vec4(0.0);
}
