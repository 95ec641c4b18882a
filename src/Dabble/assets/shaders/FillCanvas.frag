#version 330
out vec4 finalColor;
uniform vec4 fill_color;
void main() { finalColor = fill_color; }
