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

// The layer blend modes, numbered as paint/BlendMode.cs: the W3C compositing formulas' B(Cb, Cs).
float bm_hard_light(float cb, float cs) { return cs <= 0.5 ? cb * 2.0 * cs : cb + (2.0 * cs - 1.0) - cb * (2.0 * cs - 1.0); }
float bm_dodge(float cb, float cs) { return cb <= 0.0 ? 0.0 : cs >= 1.0 ? 1.0 : min(1.0, cb / (1.0 - cs)); }
float bm_burn(float cb, float cs) { return cb >= 1.0 ? 1.0 : cs <= 0.0 ? 0.0 : 1.0 - min(1.0, (1.0 - cb) / cs); }
float bm_soft_light(float cb, float cs) {
    if (cs <= 0.5) return cb - (1.0 - 2.0 * cs) * cb * (1.0 - cb);
    float d = cb <= 0.25 ? ((16.0 * cb - 12.0) * cb + 4.0) * cb : sqrt(cb);
    return cb + (2.0 * cs - 1.0) * (d - cb);
}
float bm_lum(vec3 c) { return 0.3 * c.r + 0.59 * c.g + 0.11 * c.b; }
vec3 bm_clip(vec3 c) {
    float l = bm_lum(c);
    float n = min(c.r, min(c.g, c.b)), x = max(c.r, max(c.g, c.b));
    if (n < 0.0) c = l + (c - l) * l / (l - n);
    if (x > 1.0) c = l + (c - l) * (1.0 - l) / (x - l);
    return c;
}
vec3 bm_set_lum(vec3 c, float l) { return bm_clip(c + (l - bm_lum(c))); }
float bm_sat(vec3 c) { return max(c.r, max(c.g, c.b)) - min(c.r, min(c.g, c.b)); }
vec3 bm_set_sat(vec3 c, float s) {
    float n = min(c.r, min(c.g, c.b)), x = max(c.r, max(c.g, c.b));
    if (x <= n) return vec3(0.0);
    return (c - n) * s / (x - n);
}

vec3 blend_mix(int mode, vec3 cb, vec3 cs) {
    if (mode == 1) return cb * cs;
    if (mode == 2) return cb + cs - cb * cs;
    if (mode == 3) return vec3(bm_hard_light(cs.r, cb.r), bm_hard_light(cs.g, cb.g), bm_hard_light(cs.b, cb.b));
    if (mode == 4) return min(cb, cs);
    if (mode == 5) return max(cb, cs);
    if (mode == 6) return vec3(bm_dodge(cb.r, cs.r), bm_dodge(cb.g, cs.g), bm_dodge(cb.b, cs.b));
    if (mode == 7) return vec3(bm_burn(cb.r, cs.r), bm_burn(cb.g, cs.g), bm_burn(cb.b, cs.b));
    if (mode == 8) return vec3(bm_hard_light(cb.r, cs.r), bm_hard_light(cb.g, cs.g), bm_hard_light(cb.b, cs.b));
    if (mode == 9) return vec3(bm_soft_light(cb.r, cs.r), bm_soft_light(cb.g, cs.g), bm_soft_light(cb.b, cs.b));
    if (mode == 10) return abs(cb - cs);
    if (mode == 11) return cb + cs - 2.0 * cb * cs;
    if (mode == 12) return bm_set_lum(bm_set_sat(cs, bm_sat(cb)), bm_lum(cb));
    if (mode == 13) return bm_set_lum(bm_set_sat(cb, bm_sat(cs)), bm_lum(cb));
    if (mode == 14) return bm_set_lum(cs, bm_lum(cb));
    if (mode == 15) return bm_set_lum(cb, bm_lum(cs));
    return cs;
}

// A layer's pixel (its alpha already times the layer's opacity) laid over the picture under it in a
// blend mode: the mode mixes the colours where both have alpha, then the result goes "over"; plus
// (16) adds the two, held at 1.
vec4 blend_layer(int mode, vec4 top, vec4 dst) {
    if (mode == 0) return blend_over(top, dst);
    if (mode == 16) {
        float sum = min(1.0, top.a + dst.a);
        if (sum <= 0.0) return vec4(0.0);
        return vec4(min(vec3(1.0), top.rgb * top.a + dst.rgb * dst.a) / sum, sum);
    }
    float a = top.a + dst.a * (1.0 - top.a);
    if (a <= 0.0) return vec4(0.0);
    vec3 mixed = (1.0 - dst.a) * top.rgb + dst.a * blend_mix(mode, dst.rgb, top.rgb);
    return vec4((top.a * mixed + dst.a * (1.0 - top.a) * dst.rgb) / a, a);
}
