#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
// Where the pixel lies in the card's own units, its top-left corner at 0, 0.
out vec2 local;

void main()
{
    local = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
