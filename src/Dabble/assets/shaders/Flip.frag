#version 330
in vec2 fragTexCoord;
out vec4 finalColor;
uniform sampler2D _Tex1;
uniform int flip_vertically;
void main() {
    vec2 uv = flip_vertically == 1 ? vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) : vec2(1.0 - fragTexCoord.x, fragTexCoord.y);
    finalColor = texture(_Tex1, uv);
}
