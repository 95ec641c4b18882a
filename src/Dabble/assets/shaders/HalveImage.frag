#version 330
// One pixel of an image half the size of source: the average of the 2 × 2 source pixels under it,
// weighted by their alpha so a clear pixel's colour never reaches its neighbours.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D source;
uniform float size_w;
uniform float size_h;

void main() {
    ivec2 last = textureSize(source, 0) - 1;
    ivec2 p = ivec2(floor(fragTexCoord * vec2(size_w, size_h))) * 2;
    vec4 sum = vec4(0.0);
    for (int y = 0; y < 2; y++)
        for (int x = 0; x < 2; x++) {
            vec4 c = texelFetch(source, min(p + ivec2(x, y), last), 0);
            sum += vec4(c.rgb * c.a, c.a);
        }
    sum *= 0.25;
    finalColor = sum.a > 0.0 ? vec4(sum.rgb / sum.a, sum.a) : vec4(0.0);
}
