#version 330

in vec3 vertexPosition;
uniform mat4 mvp;
out vec3 skyDir;

void main()
{
    skyDir = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    // Just inside the far plane (eight steps of a 24-bit depth buffer): behind everything the view can draw,
    // so the sky drawn after the scene shades only the pixels the scene left empty.
    gl_Position.z = gl_Position.w * (1.0 - 1e-6);
}
