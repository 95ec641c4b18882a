#version 330
// Two-colour checkerboard; the cell at the bottom-left corner takes color0.
in vec2 fragTexCoord;
out vec4 finalColor;
uniform float cell_size_x;
uniform float cell_size_y;
uniform vec4 color0;
uniform vec4 color1;
void main() {
    vec2 cell;
    if (cell_size_x <= 0.0 || cell_size_y <= 0.0) {
        // No usable cell size: one-pixel cells.
        cell = floor(gl_FragCoord.xy);
    } else {
        cell = floor(fragTexCoord / vec2(cell_size_x, cell_size_y));
    }
    finalColor = mod(cell.x + cell.y, 2.0) < 0.5 ? color0 : color1;
}
