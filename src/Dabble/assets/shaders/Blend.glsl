// How a stroke or a layer lands on the pixels under it, for every program that lays one: colours are
// straight (not premultiplied) alpha, as the layers store them. paint/Blend.cs is the same rule on the
// CPU; the tests hold the two together.

// Porter-Duff "over".
vec4 blend_over(vec4 top, vec4 dst) {
    float a = top.a + dst.a * (1.0 - top.a);
    if (a <= 0.0) return vec4(0.0);
    return vec4((top.rgb * top.a + dst.rgb * dst.a * (1.0 - top.a)) / a, a);
}

// "Atop", the transparency lock: the colour moves towards the top's, every pixel keeps its alpha.
vec4 blend_atop(vec4 top, vec4 dst) {
    return vec4(mix(dst.rgb, top.rgb, top.a), dst.a);
}

// "Destination out", the eraser: alpha lowered by the top's, the colour kept.
vec4 blend_erase(float amount, vec4 dst) {
    return vec4(dst.rgb, dst.a * (1.0 - amount));
}

// A stroke of one colour at strength s (coverage times its opacity) in one of the stroke modes:
// 0 nothing, 1 over, 2 over keeping alpha, 3 erase.
vec4 blend_stroke(int mode, vec3 colour, float s, vec4 dst) {
    if (mode == 0 || s <= 0.0) return dst;
    if (mode == 3) return blend_erase(s, dst);
    if (mode == 2) return blend_atop(vec4(colour, s), dst);
    return blend_over(vec4(colour, s), dst);
}
