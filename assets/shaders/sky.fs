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
    vec3 c;
    if (d.y >= 0.0) c = mix(skyHorizon, skyTop, pow(d.y, skyExponent));
    else c = mix(skyHorizon, skyGround, pow(min(-d.y * 6.0, 1.0), 0.7));
    float s = max(dot(d, sunDir), 0.0);
    c += sunColor * (pow(s, 600.0) * 0.9 + pow(s, 12.0) * 0.12);
    finalColor = vec4(c, 1.0);
}
