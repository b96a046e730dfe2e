#version 330
// The finished world, its stair-stepped edges softened. Each pixel reads its four neighbours; where
// they differ enough to be an edge, it takes the mean of two lookups along the edge (each between
// pixels, so each blends a few): on a shallow edge they reach past the step and soften it, on a
// straight one they stay on its side and change nothing. A blend that leaves the range round the
// pixel has crossed the edge, and the pixel stays. Flat areas, film grain and soft shading (a small
// contrast beside their brightness) keep their pixels. Seven lookups a pixel, five of them unfiltered:
// a software renderer pays for each one.
uniform sampler2D texture0;
uniform vec2 texel;          // one pixel of the picture, in texture units
out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = textureSize(texture0, 0) - 1;
    vec3 m = texelFetch(texture0, p, 0).rgb;
    float lm = luma(m);
    float lu = luma(texelFetch(texture0, min(p + ivec2(0, 1), last), 0).rgb);
    float ld = luma(texelFetch(texture0, max(p - ivec2(0, 1), ivec2(0)), 0).rgb);
    float lr = luma(texelFetch(texture0, min(p + ivec2(1, 0), last), 0).rgb);
    float ll = luma(texelFetch(texture0, max(p - ivec2(1, 0), ivec2(0)), 0).rgb);
    float lo = min(lm, min(min(lu, ld), min(lr, ll)));
    float hi = max(lm, max(max(lu, ld), max(lr, ll)));
    // The way brightness changes, turned a quarter: the edge's own direction, stretched so its
    // shorter side is about a pixel (a shallow edge reaches further along), at most four.
    vec2 along = vec2(ld - lu, lr - ll);
    float shorter = min(abs(along.x), abs(along.y)) + max((lu + ld + lr + ll) * 0.03, 0.008);
    along = clamp(along / shorter, vec2(-4.0), vec2(4.0)) * texel;
    vec2 uv = (vec2(p) + 0.5) * texel;
    vec3 blend = 0.5 * (texture(texture0, uv - along * 0.5).rgb + texture(texture0, uv + along * 0.5).rgb);
    float lb = luma(blend);
    float keep = step(hi - lo, max(0.015, hi * 0.15)) + step(lb, lo - 0.002) + step(hi + 0.002, lb);
    finalColor = vec4(keep > 0.0 ? m : blend, 1.0);
}
