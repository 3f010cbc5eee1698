#version 330

out vec4 finalColor;

void main()
{
    finalColor = vec4(1.0);
}
