#version 330

// A rounded card over its drop shadow, in one pass: the shadow is the four widening layers the interface
// has always drawn (each the card grown by a quarter more of the shadow's size, reaching three times as far
// down as up, its corners rounder by half the growth), each layer's colour laid over the one below, and the
// card laid over the shadow. Blended once with the usual alpha, this gives the colour the five blended
// layers gave, while every pixel is read and written once instead of up to five times.

in vec2 local;

uniform vec2 size;          // the card's width and height
uniform float radius;       // its corner radius
uniform float shadow;       // the shadow's size
uniform vec4 shadowColor;   // one layer's colour and alpha
uniform vec4 fillColor;

out vec4 finalColor;

// 1 inside the rectangle from lo to hi with corners of radius r (at most half its shorter side), else 0.
float inside(vec2 p, vec2 lo, vec2 hi, float r)
{
    r = min(r, 0.5 * min(hi.x - lo.x, hi.y - lo.y));
    vec2 d = p - clamp(p, lo + r, hi - r);
    bool inBox = p.x > lo.x && p.x < hi.x && p.y > lo.y && p.y < hi.y;
    return inBox && dot(d, d) <= r * r ? 1.0 : 0.0;
}

void main()
{
    float layers = 0.0;
    for (int i = 1; i <= 4; i++)
    {
        float grow = shadow * float(i) * 0.25;
        layers += inside(local, vec2(-0.5 * grow, -0.25 * grow), size + vec2(0.5 * grow, 0.75 * grow), radius + 0.5 * grow);
    }
    float shade = 1.0 - pow(1.0 - shadowColor.a, layers);
    float card = inside(local, vec2(0.0), size, radius) * fillColor.a;
    float alpha = card + shade * (1.0 - card);
    if (alpha <= 0.0) discard;
    finalColor = vec4((fillColor.rgb * card + shadowColor.rgb * shade * (1.0 - card)) / alpha, alpha);
}
