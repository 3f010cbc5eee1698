#version 330

// A vertical gradient from the horizon colour to the zenith, a darker band below the horizon, and a
// soft glow around the sun.

in vec3 skyDir;

uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyGround;
uniform float skyExponent;
uniform vec3 sunDir;       // towards the sun
uniform vec3 sunColor;

out vec4 finalColor;

void main()
{
    vec3 d = normalize(skyDir);
    // One power for both halves: a software rasteriser runs both sides of a branch for every pixel, and each
    // power costs it a logarithm and an exponential.
    bool up = d.y >= 0.0;
    float t = pow(up ? d.y : min(-d.y * 6.0, 1.0), up ? skyExponent : 0.7);
    vec3 c = mix(skyHorizon, up ? skyTop : skyGround, t);
    // The sun's glow, s^12, and its disc, s^600, by squaring: multiplications instead of two more powers. The
    // renderer bounds this glow under its sky dome (SkyShapeFor): a change here is a change there.
    float s = max(dot(d, sunDir), 0.0);
    float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16, s64 = s32 * s32;
    float s128 = s64 * s64, s256 = s128 * s128, s512 = s256 * s256;
    c += sunColor * (s512 * s64 * s16 * s8 * 0.9 + s8 * s4 * 0.12);
    finalColor = vec4(c, 1.0);
}
