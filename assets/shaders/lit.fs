#version 330

// World-space lighting in the game's left-handed frame: one directional sun, a sky/ground ambient,
// an optional shadow map and distance fog.

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec4 fragLightPos;
in vec4 fragTangent;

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
uniform int flags;          // 1 unlit, 2 flat, 4 receive shadows, 8 fog, 16 double-sided, 32 water, 64 bumped terrain,
                            // 128 colours per grid triangle from texture0, by grid coordinates in the uv
uniform float time;         // seconds of game time, for the sea's ripples
uniform int terrainLayers;  // the terrain's detail layers over its vertex colours, 0 to 4 (64 in flags: bumped)
uniform vec3 skyTop;        // sky colours the sea reflects
uniform vec3 skyHorizon;

out vec4 finalColor;

// As written, one program serves every material: each draw's `flags` and `terrainLayers` choose the code that
// runs. The renderer compiles one program per kind of material instead, with FEATURES (the same bits, plus 256
// for soft shadows, 512 for no texture and 1024 for white vertex colours) and LAYER_COUNT defined, so the unneeded
// code is compiled out. A software rasteriser runs both sides of a branch for every pixel, so there the one program
// paid the sea's ripples and the terrain's twelve noise lookups on every leaf and wing.
#ifdef FEATURES
#define HAS(bit) ((FEATURES & (bit)) != 0)
#define LAYERS LAYER_COUNT
#define SOFT_SHADOWS ((FEATURES & 256) != 0)
#define OWN_FEATURES FEATURES
#else
#define HAS(bit) ((flags & (bit)) != 0)
#define LAYERS terrainLayers
#define SOFT_SHADOWS (shadowParams.x > 1.5)
#define OWN_FEATURES 0
#endif

// BEYOND: a distance every pixel of the draw lies farther than from the eye, when the renderer compiles a program
// for draws that far off. A detail that has faded out by then adds exactly nothing there, so its code is left out:
// from 230 m up, the terrain's 2 m tufts and 50 cm grain cost two of its four noise layers, three times over for
// the bumped lighting, and added nothing to a pixel.
#ifndef BEYOND
#define BEYOND 0.0
#endif
#define FADED_BY(d) (BEYOND >= (d))

float shadowFactor(vec3 n, vec3 l)
{
    vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // Steeper surfaces need a larger bias to stay free of acne.
    float reference = p.z - max(0.004 * (1.0 - dot(n, l)), 0.0012);
    float lit;
    if (SOFT_SHADOWS)
    {
        // Soft: the four texels around the point, each lit or not, blended by where the point falls between
        // them, so an edge fades across one texel. Fetched by index: on a software rasteriser the four fetches
        // cost less than half of the nine filtered taps of a 3×3 box, which smeared the edge over three texels.
        float size = 1.0 / shadowParams.z;
        vec2 t = p.xy * size - 0.5;
        vec2 f = fract(t);
        ivec2 i = ivec2(floor(t));
        ivec2 last = ivec2(int(size) - 1);
        ivec2 i0 = clamp(i, ivec2(0), last);
        ivec2 i1 = clamp(i + 1, ivec2(0), last);
        vec4 d = vec4(texelFetch(shadowMap, i0, 0).r, texelFetch(shadowMap, ivec2(i1.x, i0.y), 0).r,
                      texelFetch(shadowMap, ivec2(i0.x, i1.y), 0).r, texelFetch(shadowMap, i1, 0).r);
        vec4 s = step(vec4(reference), d);
        lit = mix(mix(s.x, s.y, f.x), mix(s.z, s.w, f.x), f.y);
    }
    else
    {
        lit = step(reference, texelFetch(shadowMap, ivec2(p.xy / shadowParams.z), 0).r);
    }
    return mix(1.0, lit, shadowParams.y);
}

// Slope (d/dx, d/dz) of a few travelling ripples at a world point: the sea's fine detail, far smaller than
// its grid. Each ripple fades out before it gets finer than a few pixels at that distance (wavelength × 40
// for the 720p view), since beyond that it only makes moiré; a slow warp keeps the crests from lining up.
vec2 rippleSlope(vec2 p, float dist)
{
    p += 9.0 * vec2(sin(p.y * 0.013 + time * 0.21), sin(p.x * 0.011 - time * 0.17));
    vec2 s = vec2(0.0);
    const vec2 d0 = vec2(0.83, 0.55);
    const vec2 d1 = vec2(-0.36, 0.93);
    const vec2 d2 = vec2(0.98, -0.2);
    const vec2 d3 = vec2(-0.7, -0.71);
    if (!FADED_BY(1200.0)) s += d0 * 0.50 * cos(dot(p, d0) * 0.21 + time * 1.3) * clamp(1.0 - dist / 1200.0, 0.0, 1.0);
    if (!FADED_BY(680.0)) s += d1 * 0.35 * cos(dot(p, d1) * 0.37 + time * 1.9) * clamp(1.0 - dist / 680.0, 0.0, 1.0);
    if (!FADED_BY(350.0)) s += d2 * 0.25 * cos(dot(p, d2) * 0.71 + time * 2.6) * clamp(1.0 - dist / 350.0, 0.0, 1.0);
    if (!FADED_BY(190.0)) s += d3 * 0.18 * cos(dot(p, d3) * 1.33 + time * 3.4) * clamp(1.0 - dist / 190.0, 0.0, 1.0);
    return s;
}

float hash12(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

float valueNoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash12(i), hash12(i + vec2(1.0, 0.0)), u.x), mix(hash12(i + vec2(0.0, 1.0)), hash12(i + vec2(1.0, 1.0)), u.x), u.y);
}

// The terrain's detail at a world point (x, z): each quality level lays one more layer of world-space noise
// over the vertex colours — 12 m meadow patches, 2 m tufts, 80 m dry and lush stretches, 50 cm grain.
// rgb is the tint, w the height of the layers for the bumped lighting. A layer finer than a few pixels
// at this distance fades out, since further away it would only shimmer.
vec4 terrainDetail(vec2 p, float dist, int layers)
{
    vec3 tint = vec3(1.0);
    float h = 0.0;
    if (layers >= 1)
    {
        float n = valueNoise(p * 0.08);
        tint *= 1.0 + (n - 0.5) * 0.34;
        h += n * 1.2;
    }
    if (layers >= 2 && !FADED_BY(220.0))
    {
        float n = valueNoise(p * 0.5 + 17.0);
        float a = clamp(1.0 - dist / 220.0, 0.0, 1.0);
        tint *= 1.0 + (n - 0.5) * 0.28 * a;
        h += n * 0.35 * a;
    }
    if (layers >= 3)
    {
        float n = valueNoise(p * 0.0125 + 5.0);
        tint *= mix(vec3(1.10, 1.05, 0.84), vec3(0.88, 0.98, 1.04), n);
        h += n * 3.0;
    }
    if (layers >= 4 && !FADED_BY(60.0))
    {
        float n = valueNoise(p * 2.0 + 41.0);
        float a = clamp(1.0 - dist / 60.0, 0.0, 1.0);
        tint *= 1.0 + (n - 0.5) * 0.22 * a;
        h += n * 0.08 * a;
    }
    return vec4(tint, h);
}

vec3 shadeWater(vec3 base, vec3 toEye, float shadowLit)
{
    vec3 n0 = normalize(fragNormal);
    // The tangents were solved once; the surface has moved since, so square them up with today's normal.
    vec3 t = fragTangent.xyz - n0 * dot(n0, fragTangent.xyz);
    t = dot(t, t) > 1e-8 ? normalize(t) : normalize(cross(n0, vec3(0.0, 0.0, 1.0)));
    vec3 b = cross(n0, t) * (fragTangent.w < 0.0 ? -1.0 : 1.0);
    float dist = length(toEye);
    vec3 v = toEye / max(dist, 1e-4);
    // Seen at a glancing angle a ripple is squeezed into fewer pixels, so it fades sooner.
    float footprint = dist / clamp(abs(v.y) * 3.0, 0.3, 1.0);
    vec2 slope = rippleSlope(fragPosition.xz, footprint) * 0.35;
    vec3 n = normalize(n0 - t * slope.x - b * slope.y);
    vec3 l = -normalize(lightDir);
    float nv = max(dot(n, v), 0.0);
    float fresnel = 0.02 + 0.98 * pow(1.0 - nv, 5.0);
    vec3 r = reflect(-v, n);
    vec3 sky = mix(skyHorizon, skyTop, clamp(r.y * 1.6, 0.0, 1.0));
    float diffuse = max(dot(n0, l), 0.0);
    vec3 body = base * (ambient + lightColor * (0.35 + 0.65 * diffuse) * shadowLit);
    // The crests catch more light than the troughs: keeps the swell readable from above.
    body *= 0.9 + 0.25 * clamp((fragPosition.y + 0.2) * 0.8, 0.0, 1.0);
    vec3 color = mix(body, sky, fresnel * 0.85);
    vec3 h = normalize(l + v);
    float glint = pow(max(dot(n, h), 0.0), 180.0) * 2.2 + pow(max(dot(n, h), 0.0), 24.0) * 0.12;
    color += lightColor * glint * shadowLit;
    return color;
}

// The colour of the grid triangle under this fragment: two texels per cell, the one with corners (0, 0), (0, 1),
// (1, 1) first. Fetched unfiltered, so a coarse triangle spanning many cells still shows each cell's own colours.
vec4 gridFaceColor(vec2 g)
{
    ivec2 size = textureSize(texture0, 0);
    ivec2 cell = clamp(ivec2(floor(g)), ivec2(0), ivec2(size.x / 2 - 1, size.y - 1));
    vec2 f = g - vec2(cell);
    return texelFetch(texture0, ivec2(cell.x * 2 + (f.y >= f.x ? 0 : 1), cell.y), 0);
}

void main()
{
    // A kind's own program knows when the texture is the white one (512) and when every vertex colour is white
    // (1024): each only multiplies by one, so it is left out, with the input carried to each pixel for it. The
    // general program, which serves every kind, keeps both.
#if (OWN_FEATURES & 512) != 0
    vec4 base = colDiffuse;
#else
    vec4 base = (HAS(128) ? gridFaceColor(fragTexCoord) : texture(texture0, fragTexCoord)) * colDiffuse;
#endif
#if (OWN_FEATURES & 1024) == 0
    base *= fragColor;
#endif
    vec3 toEye = viewPos - fragPosition;
    vec4 detail = vec4(1.0, 1.0, 1.0, 0.0);
    if (LAYERS > 0)
    {
        detail = terrainDetail(fragPosition.xz, length(toEye), LAYERS);
        base.rgb *= detail.rgb;
    }
    vec3 color = base.rgb;

    if (HAS(32))
    {
        vec3 l = -normalize(lightDir);
        float shadow = 1.0;
        if (shadowParams.x > 0.5 && HAS(4)) shadow = shadowFactor(normalize(fragNormal), l);
        color = shadeWater(base.rgb, toEye, shadow);
    }
    else if (!HAS(1))
    {
        vec3 n;
        if (HAS(2))
        {
            // One normal per face from the screen-space slope of the position: the faceted look,
            // without duplicating vertices. Its sign depends on the raster direction, so face it to the eye.
            n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, toEye) < 0.0) n = -n;
            // On the terrain only the skirts under chunk edges stand upright (the steepest slope of a cell still
            // faces the sky by a fifth). Where a pixel of one shows through a seam, light it as level ground so it
            // reads as ground and not as a dark speck.
            if (HAS(128) && abs(n.y) < 0.05) n = vec3(0.0, 1.0, 0.0);
        }
        else
        {
            n = normalize(fragNormal);
            if (HAS(16) && dot(n, toEye) < 0.0) n = -n;
        }
        if (HAS(64) && LAYERS > 0)
        {
            // Bumped: the layers' height tilts the normal within the surface, lighting every tuft and patch.
            float d = length(toEye);
            float e = 0.35;
            float hx = terrainDetail(fragPosition.xz + vec2(e, 0.0), d, LAYERS).w;
            float hz = terrainDetail(fragPosition.xz + vec2(0.0, e), d, LAYERS).w;
            vec3 g = vec3(hx - detail.w, 0.0, hz - detail.w) / e;
            g -= n * dot(n, g);
            n = normalize(n - g * 2.5);
        }
        vec3 l = -normalize(lightDir);
        float diffuse = max(dot(n, l), 0.0);
        float shadow = 1.0;
        if (shadowParams.x > 0.5 && HAS(4) && diffuse > 0.0) shadow = shadowFactor(n, l);
        // Sky light from above, a little less from below: keeps shaded sides readable.
        vec3 amb = ambient * (0.85 + 0.15 * n.y);
        color = base.rgb * (amb + lightColor * diffuse * shadow);
    }
    color += emissive;

    if (HAS(8) && fogParams.x > 0.5)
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
