#version 330
// The finished world, its stair-stepped edges softened. Each pixel is weighed against its four
// neighbours: where it stands out from them and they differ enough to be an edge, it takes some of
// the neighbour across the edge, as a pixel half covered by the nearer shape would. Flat areas,
// film grain and soft shading (a small contrast beside their brightness) keep their pixels. Five
// unfiltered lookups a pixel: a software renderer pays for each one.
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = textureSize(texture0, 0) - 1;
    vec3 m = texelFetch(texture0, p, 0).rgb;
    vec3 up = texelFetch(texture0, min(p + ivec2(0, 1), last), 0).rgb;
    vec3 down = texelFetch(texture0, max(p - ivec2(0, 1), ivec2(0)), 0).rgb;
    vec3 right = texelFetch(texture0, min(p + ivec2(1, 0), last), 0).rgb;
    vec3 left = texelFetch(texture0, max(p - ivec2(1, 0), ivec2(0)), 0).rgb;
    float lm = luma(m), lu = luma(up), ld = luma(down), lr = luma(right), ll = luma(left);
    float lo = min(lm, min(min(lu, ld), min(lr, ll)));
    float hi = max(lm, max(max(lu, ld), max(lr, ll)));
    float range = hi - lo;
    // A step on an edge stands out from the mean of its neighbours by most of their spread.
    float stands = clamp(abs(0.25 * (lu + ld + lr + ll) - lm) / max(range, 0.0001), 0.0, 1.0);
    float share = 0.5 * smoothstep(0.15, 0.85, stands);
    // A level edge (brightness changing up and down) or a standing one; the neighbour across it
    // is the one on the side that differs more.
    bool level = abs(lu + ld - 2.0 * lm) >= abs(lr + ll - 2.0 * lm);
    vec3 across = level ? (abs(lu - lm) >= abs(ld - lm) ? up : down) : (abs(lr - lm) >= abs(ll - lm) ? right : left);
    float edge = 1.0 - step(range, max(0.05, hi * 0.2));
    finalColor = vec4(mix(m, across, share * edge), 1.0);
}
