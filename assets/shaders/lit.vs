#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexTangent;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightVP;
uniform int flags;
uniform float depthBias;   // the sea: pushed back by a constant in depth-buffer steps

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec4 fragLightPos;
out vec4 fragTangent;

// FEATURES: the fragment program's bits, when the renderer compiles this material kind's own program.
#ifdef FEATURES
#define HAS(bit) ((FEATURES & (bit)) != 0)
#else
#define HAS(bit) ((flags & (bit)) != 0)
#endif

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragLightPos = HAS(4) ? lightVP * world : vec4(0.0);
    fragTangent = HAS(32) ? vec4(normalize((matModel * vec4(vertexTangent.xyz, 0.0)).xyz + vec3(1e-6, 0.0, 0.0)), vertexTangent.w) : vec4(0.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    // The sea meets the beaches at a glancing angle, where the depth buffer cannot tell the two apart far
    // away and the shoreline would flicker as the camera moves. A constant offset in normalised depth is a
    // distance that grows with the depth buffer's own step, so the land wins at every range.
    if (HAS(32)) gl_Position.z += depthBias * gl_Position.w;
}
