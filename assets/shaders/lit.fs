#version 330

// World-space lighting in the game's left-handed frame: one directional sun, a sky/ground ambient,
// an optional shadow map and distance fog.

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec4 fragLightPos;

uniform sampler2D texture0;
uniform sampler2D shadowMap;
uniform vec4 colDiffuse;

uniform vec3 viewPos;
uniform vec3 lightDir;      // direction the light travels
uniform vec3 lightColor;    // colour × intensity
uniform vec3 ambient;
uniform vec3 emissive;
uniform vec4 fogColor;
uniform vec4 fogParams;     // mode (0 off, 1 linear, 2 exp, 3 exp²), density, start, end
uniform vec4 shadowParams;  // mode (0 off, 1 hard, 2 soft), strength, texel size, unused
uniform int flags;          // 1 unlit, 2 flat, 4 receive shadows, 8 fog, 16 double-sided

out vec4 finalColor;

float shadowFactor(vec3 n, vec3 l)
{
    vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // Steeper surfaces need a larger bias to stay free of acne.
    float bias = max(0.004 * (1.0 - dot(n, l)), 0.0012);
    float texel = shadowParams.z;
    float lit = 0.0;
    if (shadowParams.x > 1.5)
    {
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r) ? 0.0 : 1.0;
        lit /= 9.0;
    }
    else
    {
        lit = (p.z - bias > texture(shadowMap, p.xy).r) ? 0.0 : 1.0;
    }
    return mix(1.0, lit, shadowParams.y);
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 toEye = viewPos - fragPosition;
    vec3 color = base.rgb;

    if ((flags & 1) == 0)
    {
        vec3 n;
        if ((flags & 2) != 0)
        {
            // One normal per face from the screen-space slope of the position: the faceted look,
            // without duplicating vertices. Its sign depends on the raster direction, so face it to the eye.
            n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, toEye) < 0.0) n = -n;
        }
        else
        {
            n = normalize(fragNormal);
            if ((flags & 16) != 0 && dot(n, toEye) < 0.0) n = -n;
        }
        vec3 l = -normalize(lightDir);
        float diffuse = max(dot(n, l), 0.0);
        float shadow = 1.0;
        if (shadowParams.x > 0.5 && (flags & 4) != 0 && diffuse > 0.0) shadow = shadowFactor(n, l);
        // Sky light from above, a little less from below: keeps shaded sides readable.
        vec3 amb = ambient * (0.85 + 0.15 * n.y);
        color = base.rgb * (amb + lightColor * diffuse * shadow);
    }
    color += emissive;

    if ((flags & 8) != 0 && fogParams.x > 0.5)
    {
        float d = length(toEye);
        float f;
        if (fogParams.x < 1.5) f = clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
        else if (fogParams.x < 2.5) f = exp(-fogParams.y * d);
        else f = exp(-(fogParams.y * d) * (fogParams.y * d));
        color = mix(fogColor.rgb, color, f);
    }
    finalColor = vec4(color, base.a);
}
