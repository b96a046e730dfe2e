#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 objScale;
uniform vec3 objOffset;      // where a piece of a large shape sits in it, in metres
out vec3 fragPos;
out vec3 fragNormal;
out vec3 surfPos;
out vec3 surfNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
#ifdef SHADOWS
uniform mat4 shadowMatrix0;  // from the world to the flashlight's shadow picture
uniform mat4 shadowMatrix1;  // to the key light's
out vec4 shadowAt0;          // where the point falls in each, lifted off the surface a little
out vec4 shadowAt1;
#endif
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    // Texture space is the shape's own, in metres: surfaces stay put on a swinging door.
    surfPos = vertexPosition * objScale + objOffset;
    surfNormal = vertexNormal;
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#ifdef SHADOWS
    // Worked out at the corners and carried across the face (the mapping is linear, so exact): lifted
    // along the normal, more where the picture's texels are larger, so a lit face does not shade itself.
    vec4 c0 = shadowMatrix0 * vec4(fragPos, 1.0);
    shadowAt0 = shadowMatrix0 * vec4(fragPos + fragNormal * (0.01 + 0.002 * c0.w), 1.0);
#ifdef KEY_SHADOW
    vec4 c1 = shadowMatrix1 * vec4(fragPos, 1.0);
    shadowAt1 = shadowMatrix1 * vec4(fragPos + fragNormal * (0.01 + 0.002 * c1.w), 1.0);
#else
    shadowAt1 = vec4(0.0);
#endif
#endif
}
