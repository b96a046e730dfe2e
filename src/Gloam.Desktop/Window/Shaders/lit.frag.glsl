#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec3 surfPos;
in vec3 surfNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int meshUV;          // 1: the mesh's own texture coordinates into an atlas, cut out where it is clear
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 ambient;
uniform vec3 fogColor;
uniform float fogDistance;
uniform float heightFog;     // mist that pools near the ground, 0 for none
uniform float gamma;         // the player's picture setting
uniform vec3 screen;         // width, height, and a number that changes every frame (the grain's seed)
uniform float vignette;      // how dark the corners go, 0 for none
uniform float grain;         // film grain's depth, 0 for none
uniform float tileSize;
uniform int emissive;
uniform float rim;           // a creature's pale edge, seen in the dark and through the murk; 0 for the rest
uniform int lightCount;
uniform int lightMask;       // the lights that reach this shape; the others are skipped
uniform int lightFirst;      // the first of them
// Every light is worked out the same way, so the software renderer runs one short path per light:
// a directional light stands far off along its direction with no range, a lamp's cone lets all through.
uniform vec4 lightPos[8];    // xyz position, w one over the range squared (0: no range)
uniform vec4 lightDir[8];    // xyz direction (unit), w the cone's scale (0: no cone)
uniform vec4 lightColor[8];  // rgb colour times intensity, w the cone's offset (1: no cone)
#ifdef SHADOWS
uniform int shadowLight0;    // the light the flashlight's shadow picture belongs to, -1 for none
uniform int shadowLight1;    // the level's key light's, likewise
uniform sampler2D shadowMap0;
uniform sampler2D shadowMap1;
uniform float shadowFar0;
uniform float shadowFar1;
in vec4 shadowAt0;           // the point in each picture (lit.vert.glsl)
in vec4 shadowAt1;
#endif
out vec4 finalColor;

#ifdef SHADOWS
// How much of a light reaches this point past what its shadow picture holds: 0 hidden, 1 lit.
float inLight(sampler2D map, float far, vec4 c)
{
    // Behind the light, or past the picture's far end: lit.
    if (c.w <= 0.0 || c.w >= far) return 1.0;
    vec2 s = c.xy / c.w * 0.5 + 0.5;
    if (s.x <= 0.0 || s.y <= 0.0 || s.x >= 1.0 || s.y >= 1.0) return 1.0;
    const float near = 0.1;
    // The point's distance, less a little, as the picture stores depth: one division here
    // instead of turning each of the four stored depths back into metres.
    float depth = c.w - 0.03;
    float stored = far * (depth - near) / ((far - near) * depth);
    // Four texels blended by where the point falls between them: edges soft, not stepped.
    vec2 size = vec2(textureSize(map, 0));
    vec2 t = s * size - 0.5;
    vec2 f = fract(t);
    vec2 b = (floor(t) + 0.5) / size;
    vec2 o = 1.0 / size;
    vec4 d = vec4(texture(map, b).r, texture(map, b + vec2(o.x, 0.0)).r,
                  texture(map, b + vec2(0.0, o.y)).r, texture(map, b + o).r);
    vec4 lit = step(vec4(stored), d);
    return mix(mix(lit.x, lit.y, f.x), mix(lit.z, lit.w, f.x), f.y);
}
#endif

void main()
{
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    // Projected along the face's main axis: a long wall repeats its bricks instead of stretching them.
    vec3 an = abs(normalize(surfNormal));
    vec2 uv = an.y > 0.6 ? surfPos.xz : (an.x > an.z ? surfPos.zy : surfPos.xy);
    vec4 base;
    if (meshUV == 1) {
        base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #ifdef CUTOUT
        if (base.a < 0.5) discard;
        #endif
        base.a = colDiffuse.a;
    } else base = texture(texture0, uv / tileSize) * colDiffuse * fragColor;

    // Fog first: a lit surface lost in it needs no lights at all.
    float fog = 0.0;
    float eyeDist = length(viewPos - fragPos);
    if (fogDistance > 0.0) {
        fog = smoothstep(fogDistance * 0.1, fogDistance, eyeDist);
        if (emissive == 1) fog *= 0.6; // lamps show through the murk a little longer
    }

    vec3 lit;
    if (emissive == 1) {
        lit = base.rgb;
    } else if (fog > 0.995) {
        lit = fogColor;
    } else {
        vec3 sum = ambient;
        #ifdef SHADOWS
        // Once per pixel, not per light: the software renderer runs both sides of a branch.
        float shade0 = shadowLight0 >= 0 ? inLight(shadowMap0, shadowFar0, shadowAt0) : 1.0;
        #ifdef KEY_SHADOW
        float shade1 = shadowLight1 >= 0 ? inLight(shadowMap1, shadowFar1, shadowAt1) : 1.0;
        #else
        float shade1 = 1.0;
        #endif
        #endif
        for (int i = lightFirst; i < 8; i++) {
            if (i >= lightCount) break;
            if ((lightMask & (1 << i)) == 0) continue;
            vec3 d = lightPos[i].xyz - fragPos;
            float dist2 = dot(d, d);
            vec3 L = d * inversesqrt(max(dist2, 1e-8));
            // Falls off over the light's range and reaches nothing at its end (r2: the distance over the range, squared).
            float r2 = min(dist2 * lightPos[i].w, 1.0);
            float edge = 1.0 - r2 * r2;
            float atten = edge * edge / (1.0 + 25.0 * r2);
            // A spot's cone: full inside, fading out over its outer quarter.
            float t = clamp(dot(-L, lightDir[i].xyz) * lightDir[i].w + lightColor[i].w, 0.0, 1.0);
            atten *= t * t * (3.0 - 2.0 * t);
            #ifdef SHADOWS
            if (i == shadowLight0) atten *= shade0;
            else if (i == shadowLight1) atten *= shade1;
            #endif
            sum += lightColor[i].rgb * atten * max(dot(n, L), 0.0);
        }
        // Lift the deep shadows a little: dark, but the player can still read the room.
        lit = pow(base.rgb * sum, vec3(0.8));
        if (rim > 0.0) {
            // Where the surface turns away from the eye it catches a cold glint: the outline shows far into the dark.
            // Close by, the torch shows it plainly: the glint is for what stands off in the dark.
            float edge = 1.0 - max(dot(n, normalize(viewPos - fragPos)), 0.0);
            lit += rim * smoothstep(2.5, 9.0, eyeDist) * edge * edge * edge * (vec3(0.42, 0.45, 0.5) + base.rgb * 0.5);
        }
    }

    if (heightFog > 0.0 && fogDistance > 0.0) {
        // Mist lies in the hollows: thick at the ground, gone two metres up, and only at a distance.
        float low = 1.0 - smoothstep(0.0, 2.2, fragPos.y);
        float far = smoothstep(1.5, fogDistance * 0.6, eyeDist);
        fog = max(fog, heightFog * low * far);
    }
    vec3 col = mix(lit, fogColor, fog);
    if (vignette > 0.0 || grain > 0.0) {
        // The post-process look, worked into this pass: corners sink into the dark, the picture has grain.
        vec2 q = gl_FragCoord.xy / screen.xy * 2.0 - 1.0;
        float r = clamp((length(q) * 0.7071 - 0.38) / 0.62, 0.0, 1.0);
        col *= 1.0 - vignette * r * r * (3.0 - 2.0 * r);
        float n = fract(sin(dot(floor(gl_FragCoord.xy * 0.5) + screen.z, vec2(12.9898, 78.233))) * 43758.5453);
        col *= 1.0 - grain * n;
    }
    if (gamma != 1.0) col = pow(max(col, vec3(0.0)), vec3(1.0 / gamma));
    finalColor = vec4(col, base.a);
}
